using System.Collections.Concurrent;
using System.Reflection;

namespace Skyrope.Game.Tests;

/// <summary>
/// Who still holds an object: walks the references from the static fields of the game's, the platform's and the
/// physics library's types (and any extra roots given) and names the first chains of fields that reach the target.
/// It sees what managed code holds, which is where a level left behind gets kept.
/// </summary>
public static class HeapPaths
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();
    private static readonly ConcurrentDictionary<Type, bool> Holds = new();

    /// <summary>
    /// One chain for each root that reaches any of <paramref name="targets"/> (the nearest target it reaches), at most
    /// <paramref name="most"/> of them.
    /// </summary>
    public static List<string> To(IEnumerable<object> targets, int most = 8, params (string name, object root)[] extraRoots)
    {
        var wanted = new HashSet<object>(targets, ReferenceEqualityComparer.Instance);
        var rootsDone = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var from = new Dictionary<object, (object? parent, string via)>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<object>();
        void Visit(object? o, object? parent, string via)
        {
            if (o == null || !Holds.GetOrAdd(o.GetType(), HoldsReferences) || from.ContainsKey(o)) return;
            from[o] = (parent, via);
            queue.Enqueue(o);
        }
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var name = asm.GetName().Name ?? "";
            if (!name.StartsWith("Skyrope", StringComparison.Ordinal) && !name.StartsWith("Jitter2", StringComparison.Ordinal)) continue;
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || t.ContainsGenericParameters) continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.FieldType.IsPrimitive || f.FieldType.IsPointer) continue;
                    object? v;
                    try { v = f.GetValue(null); }
                    catch (Exception) { continue; }
                    Visit(v, null, $"{t.Name}.{f.Name} (static)");
                }
            }
        }
        foreach (var (name, root) in extraRoots) Visit(root, null, name);

        var paths = new List<string>();
        while (queue.Count > 0 && paths.Count < most)
        {
            var o = queue.Dequeue();
            if (wanted.Contains(o))
            {
                var root = RootOf(o, from);
                if (rootsDone.Add(root)) paths.Add(Describe(o, from));
                continue; // other chains may lead here too, but not through a target
            }
            if (o is Array a)
            {
                var et = a.GetType().GetElementType()!;
                if (!Holds.GetOrAdd(et, HoldsReferences) && !et.IsInterface && et != typeof(object)) continue;
                if (a.Rank != 1) continue;
                for (int i = 0; i < a.Length; i++) Visit(a.GetValue(i), o, $"[{i}]");
                continue;
            }
            foreach (var f in Fields.GetOrAdd(o.GetType(), InstanceFields))
            {
                object? v;
                try { v = f.GetValue(o); }
                catch (Exception) { continue; }
                Visit(v, o, f.Name);
            }
        }
        return paths;
    }

    private static object RootOf(object o, Dictionary<object, (object? parent, string via)> from)
    {
        while (from[o].parent is { } p) o = p;
        return o;
    }

    private static string Describe(object o, Dictionary<object, (object? parent, string via)> from)
    {
        var steps = new List<string>();
        for (object? x = o; x != null; x = from[x].parent)
        {
            var (parent, via) = from[x];
            string what = x is Platform.Core.SceneObject so ? $"{TypeName(x.GetType())} '{so.Name}'" : TypeName(x.GetType());
            steps.Add($"{via} -> {what}");
            if (steps.Count > 60) { steps.Add("..."); break; }
        }
        steps.Reverse();
        return string.Join("\n  ", steps);
    }

    private static string TypeName(Type t) => t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(",", t.GetGenericArguments().Select(TypeName)) + ">" : t.Name;

    private static FieldInfo[] InstanceFields(Type t)
    {
        var list = new List<FieldInfo>();
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsPointer && Holds.GetOrAdd(f.FieldType, HoldsReferences)) list.Add(f);
        return list.ToArray();
    }

    /// <summary>Whether a value of the type can lead to other objects (strings, numbers and plain structs cannot).</summary>
    private static bool HoldsReferences(Type t)
    {
        if (t == typeof(string) || t.IsPrimitive || t.IsEnum || t.IsPointer || typeof(Type).IsAssignableFrom(t) || typeof(MemberInfo).IsAssignableFrom(t)) return false;
        if (t.IsArray) return true;
        if (!t.IsValueType) return true;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (f.FieldType != t && Holds.GetOrAdd(f.FieldType, HoldsReferences)) return true;
        return false;
    }
}
