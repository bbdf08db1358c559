using System.Globalization;
using System.Reflection;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Platform.Animation;

/// <summary>
/// Code attached to a state in a controller file by its type name. Each controller gets its own instance per state;
/// the callbacks run in the animation stage when the state is entered (its transition starts), every frame while it
/// plays, and when it is left (the transition away from it ends). Public fields can be set from the file.
/// </summary>
public abstract class StateBehaviour
{
    /// <summary>The controller this instance belongs to.</summary>
    public AnimationController Controller { get; internal set; } = null!;

    public virtual void OnStateEnter(AnimationController controller, AnimationStateInfo state, int layerIndex) { }
    public virtual void OnStateUpdate(AnimationController controller, AnimationStateInfo state, int layerIndex) { }
    public virtual void OnStateExit(AnimationController controller, AnimationStateInfo state, int layerIndex) { }

    private static readonly Dictionary<string, Type?> TypeCache = new(StringComparer.Ordinal);

    /// <summary>Finds a behaviour type by its name or full name in the loaded program.</summary>
    public static Type? FindType(string name)
    {
        lock (TypeCache)
        {
            if (TypeCache.TryGetValue(name, out var cached) && cached != null) return cached;
            Type? found = null;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                Type[] types;
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
                foreach (var t in types)
                {
                    if (t.IsAbstract || !typeof(StateBehaviour).IsAssignableFrom(t)) continue;
                    if (t.Name == name || t.FullName == name) { found = t; break; }
                }
                if (found != null) break;
            }
            TypeCache[name] = found;
            return found;
        }
    }

    internal static StateBehaviour? Create(StateBehaviourDefinition def, string source)
    {
        var type = FindType(def.TypeName);
        if (type == null)
        {
            Log.Error($"{source}:{def.Line}: no state behaviour type named '{def.TypeName}'");
            return null;
        }
        StateBehaviour b;
        try { b = (StateBehaviour)Activator.CreateInstance(type)!; }
        catch (Exception e)
        {
            Log.Error($"{source}:{def.Line}: cannot create state behaviour '{def.TypeName}': {e.Message}");
            return null;
        }
        foreach (var (key, text) in def.Fields)
        {
            var f = type.GetField(key, BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase);
            var p = f == null ? type.GetProperty(key, BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase) : null;
            var ft = f?.FieldType ?? p?.PropertyType;
            if (ft == null || (p != null && !p.CanWrite))
            {
                Log.Error($"{source}:{def.Line}: state behaviour '{def.TypeName}' has no field '{key}'");
                continue;
            }
            if (!TryConvert(text, ft, out var value))
            {
                Log.Error($"{source}:{def.Line}: state behaviour '{def.TypeName}': '{text}' does not fit field '{key}' ({ft.Name})");
                continue;
            }
            if (f != null) f.SetValue(b, value); else p!.SetValue(b, value);
        }
        return b;
    }

    internal static bool TryConvert(string text, Type type, out object? value)
    {
        var inv = CultureInfo.InvariantCulture;
        value = null;
        if (type == typeof(string)) { value = text; return true; }
        if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, inv, out var f)) { value = f; return true; }
        if (type == typeof(double) && double.TryParse(text, NumberStyles.Float, inv, out var d)) { value = d; return true; }
        if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out var i)) { value = i; return true; }
        if (type == typeof(bool) && bool.TryParse(text, out var bo)) { value = bo; return true; }
        if (type.IsEnum && Enum.TryParse(type, text, true, out var en)) { value = en; return true; }
        return false;
    }
}
