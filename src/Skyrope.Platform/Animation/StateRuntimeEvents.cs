/*
 * Turns the named events of an animation state into reflected method calls on the components of
 * the controller's object. Fire is the way in: it looks up the target list for an event index, has
 * Resolve build it on first use, then invokes each target. Resolve picks at most one method per
 * component from MethodsOf and has TryArgument supply its argument. Target lists belong to the
 * instance, while the method cache and the record behind the warning are static and locked, being
 * shared by all instances.
 */
using System.Collections;
using System.Reflection;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Platform.Animation;

/// <summary>The components and operations an animation event of one state reaches on one controller's object.</summary>
internal sealed class StateRuntimeEvents
{
    private readonly List<Target>?[] _targets;
    /// <summary>
    /// Component count the cached lists were built for; -1 matches no real count, so the first Fire
    /// always sets it.
    /// </summary>
    private int _stamp = -1;

    private readonly struct Target
    {
        public readonly Component Component;
        public readonly MethodInfo Method;
        public readonly object?[]? Args;
        public readonly bool IsRoutine;
        public Target(Component c, MethodInfo m, object?[]? args)
        {
            Component = c;
            Method = m;
            Args = args;
            IsRoutine = typeof(IEnumerator).IsAssignableFrom(m.ReturnType);
        }
    }

    public StateRuntimeEvents(int count) => _targets = new List<Target>?[count];

    private static readonly Dictionary<(Type, string), MethodInfo[]> MethodCache = new();
    private static readonly HashSet<(AnimationStateDefinition, string)> Unreached = new();

    /// <summary>
    /// Walks from the concrete type up to, but not including, Component. DeclaredOnly keeps each
    /// level to its own methods, so derived ones come first and private ones of base classes are
    /// found too.
    /// </summary>
    private static MethodInfo[] MethodsOf(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var ms)) return ms;
            var found = new List<MethodInfo>();
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) found.Add(m);
            ms = found.ToArray();
            MethodCache[(type, name)] = ms;
            return ms;
        }
    }

    /// <summary>
    /// Lists are cached by index alone, so an instance must keep to one state and one controller,
    /// and index must be valid in s.Events.
    /// </summary>
    public void Fire(AnimationController controller, AnimationStateDefinition s, int index)
    {
        var obj = controller.Object;
        if (_stamp != obj.Components.Count)
        {
            Array.Clear(_targets);
            _stamp = obj.Components.Count;
        }
        var list = _targets[index] ??= Resolve(controller, s, s.Events[index]);
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            // Checked at each firing, not in Resolve, so a component disabled now can receive
            // later events without a new lookup.
            if (t.Component.IsDestroyed || !t.Component.Enabled) continue;
            try
            {
                var result = t.Method.Invoke(t.Component, t.Args);
                // Calling an iterator method runs none of its body; StartRoutine has to take the
                // enumerator over.
                if (t.IsRoutine && result is IEnumerator routine) t.Component.StartRoutine(routine, t.Method.Name);
            }
            catch (TargetInvocationException e)
            {
                Log.Error($"{obj.Path}: animation event {t.Method.Name} of '{s.Name}' failed: {e.InnerException ?? e}");
            }
        }
    }

    private static List<Target> Resolve(AnimationController controller, AnimationStateDefinition s, AnimationEventDefinition ev)
    {
        var list = new List<Target>();
        foreach (var c in controller.Object.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var ms = MethodsOf(c.GetType(), ev.Operation);
            if (ms.Length == 0) continue;
            MethodInfo? chosen = null;
            object?[]? args = null;
            foreach (var m in ms)
            {
                var ps = m.GetParameters();
                if (ps.Length == 1 && TryArgument(controller, ps[0].ParameterType, ev, s, out var arg))
                {
                    chosen = m;
                    args = new[] { arg };
                    // With an argument, the first one-parameter method that accepts it wins, and a
                    // parameterless one is only the fallback: for "3", Step(int) beats Step().
                    // Without one, Step() wins over Step(AnimationEventInfo).
                    if (ev.Argument != null) break;
                }
                else if (ps.Length == 0 && (chosen == null || ev.Argument == null))
                {
                    chosen = m;
                    args = null;
                    if (ev.Argument == null) break;
                }
            }
            if (chosen != null) list.Add(new Target(c, chosen, args));
        }
        bool first;
        lock (Unreached) first = Unreached.Add((s, ev.Operation));
        if (list.Count == 0 && first)
            Log.Warn($"{controller.Object.Path}: animation event '{ev.Operation}' of state '{s.Name}' reaches no component");
        return list;
    }

    private static bool TryArgument(AnimationController controller, Type type, AnimationEventDefinition ev, AnimationStateDefinition s, out object? value)
    {
        value = null;
        if (type == typeof(AnimationEventInfo))
        {
            value = new AnimationEventInfo(s.Name, ev.Time, ev.Argument);
            return true;
        }
        if (ev.Argument == null) return false;
        if (StateBehaviour.TryConvert(ev.Argument, type, out value)) return true;
        // Only reference types can hold an asset, so text that failed conversion to a number, bool
        // or enum ends here.
        if (type.IsValueType) return false;
        var asset = controller.Engine.Assets.Get(ev.Argument);
        if (asset != null && type.IsInstanceOfType(asset)) { value = asset; return true; }
        return false;
    }
}
