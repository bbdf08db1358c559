using System.Globalization;
using System.Reflection;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Platform.Core;

/// <summary>The argument a persistent call passes to its operation.</summary>
public enum CallArgumentKind
{
    /// <summary>The operation takes no argument.</summary>
    None,
    Int,
    Float,
    Bool,
    String,
    /// <summary>A scene object, component or asset reference.</summary>
    Object,
    /// <summary>The event's own run-time argument is passed through.</summary>
    EventArgument,
}

/// <summary>One call configured in content: an operation of a target component (or scene object) with one typed argument.</summary>
[Serializable]
public sealed class PersistentCall
{
    public EngineObject? target;
    public object? targetAsset;
    public string operation = "";
    public CallArgumentKind argumentKind;
    public int intArgument;
    public float floatArgument;
    public bool boolArgument;
    public string stringArgument = "";
    public object? objectArgument;

    [NonSerialized] private MethodInfo? _method;
    [NonSerialized] private Type? _resolvedFor;

    public object? Target => target is not null ? (EngineObject.IsAlive(target) ? target : null) : targetAsset;

    /// <summary>The parameter type the operation must accept, or null for no parameter.</summary>
    public Type? ParameterType(Type? eventArgument) => argumentKind switch
    {
        CallArgumentKind.None => null,
        CallArgumentKind.Int => typeof(int),
        CallArgumentKind.Float => typeof(float),
        CallArgumentKind.Bool => typeof(bool),
        CallArgumentKind.String => typeof(string),
        CallArgumentKind.Object => objectArgument?.GetType() ?? typeof(object),
        CallArgumentKind.EventArgument => eventArgument,
        _ => null,
    };

    /// <summary>Finds the operation on a target type; null when none matches the argument.</summary>
    public static MethodInfo? Resolve(Type targetType, string operation, CallArgumentKind kind, Type? parameterType)
    {
        for (var t = targetType; t != null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != operation) continue;
                var ps = m.GetParameters();
                if (parameterType == null)
                {
                    if (ps.Length == 0) return m;
                    continue;
                }
                if (ps.Length != 1) continue;
                var pt = ps[0].ParameterType;
                if (pt.IsAssignableFrom(parameterType) || (kind == CallArgumentKind.Object && !pt.IsValueType)) return m;
            }
        }
        // a property setter written as an operation ("set_enabled" style is not needed): accept a field/property name too
        return null;
    }

    internal void Invoke(object? eventArg, Type? eventArgType)
    {
        var tgt = Target;
        if (tgt == null) return;
        var tt = tgt.GetType();
        if (_method == null || _resolvedFor != tt)
        {
            _method = Resolve(tt, operation, argumentKind, ParameterType(eventArgType));
            _resolvedFor = tt;
            if (_method == null)
            {
                Log.Error($"scene event: {tgt} has no operation {operation}({ParameterType(eventArgType)?.Name})");
                return;
            }
        }
        object? arg = argumentKind switch
        {
            CallArgumentKind.Int => intArgument,
            CallArgumentKind.Float => floatArgument,
            CallArgumentKind.Bool => boolArgument,
            CallArgumentKind.String => stringArgument,
            CallArgumentKind.Object => objectArgument is EngineObject eo && !EngineObject.IsAlive(eo) ? null : objectArgument,
            CallArgumentKind.EventArgument => eventArg,
            _ => null,
        };
        try
        {
            var result = _method.Invoke(tgt, argumentKind == CallArgumentKind.None ? null : new[] { arg });
            // an operation that is a routine runs as one, owned by its component
            if (result is System.Collections.IEnumerator routine && tgt is Component owner) owner.StartRoutine(routine, operation);
        }
        catch (TargetInvocationException e)
        {
            Log.Error($"scene event call {tgt}.{operation} failed: {e.InnerException ?? e}");
        }
    }

    public override string ToString() => argumentKind switch
    {
        CallArgumentKind.None => $"{Target}.{operation}()",
        CallArgumentKind.Int => $"{Target}.{operation}({intArgument})",
        CallArgumentKind.Float => $"{Target}.{operation}({floatArgument.ToString(CultureInfo.InvariantCulture)})",
        CallArgumentKind.Bool => $"{Target}.{operation}({boolArgument})",
        CallArgumentKind.String => $"{Target}.{operation}(\"{stringArgument}\")",
        _ => $"{Target}.{operation}(…)",
    };
}

/// <summary>
/// A list of callbacks: persistent calls configured in content, then the listeners code added at run time.
/// Listeners can be added and removed freely; the persistent calls stay.
/// </summary>
[Serializable]
public class SceneEvent : IDeepCopyable
{
    public List<PersistentCall> calls = new();
    [NonSerialized] private List<Action>? _listeners;

    public int PersistentCallCount => calls.Count;
    public int ListenerCount => _listeners?.Count ?? 0;

    public void AddListener(Action listener) => (_listeners ??= new()).Add(listener);
    public void RemoveListener(Action listener) => _listeners?.Remove(listener);
    public void RemoveAllListeners() => _listeners?.Clear();

    /// <summary>Adds a persistent call from code (what content files describe).</summary>
    public PersistentCall AddCall(object target, string operation, CallArgumentKind kind = CallArgumentKind.None, object? argument = null)
    {
        var pc = new PersistentCall { operation = operation, argumentKind = kind };
        if (target is EngineObject eo) pc.target = eo; else pc.targetAsset = target;
        switch (kind)
        {
            case CallArgumentKind.Int: pc.intArgument = Convert.ToInt32(argument, CultureInfo.InvariantCulture); break;
            case CallArgumentKind.Float: pc.floatArgument = Convert.ToSingle(argument, CultureInfo.InvariantCulture); break;
            case CallArgumentKind.Bool: pc.boolArgument = Convert.ToBoolean(argument, CultureInfo.InvariantCulture); break;
            case CallArgumentKind.String: pc.stringArgument = argument?.ToString() ?? ""; break;
            case CallArgumentKind.Object: pc.objectArgument = argument; break;
        }
        calls.Add(pc);
        return pc;
    }

    public void Invoke()
    {
        for (int i = 0; i < calls.Count; i++) calls[i].Invoke(null, null);
        if (_listeners == null) return;
        var snapshot = _listeners.Count == 1 ? null : _listeners.ToArray();
        if (snapshot == null) { SafeRun(_listeners[0]); return; }
        foreach (var l in snapshot) SafeRun(l);
    }

    private static void SafeRun(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"scene event listener failed: {e}"); }
    }

    public virtual object DeepCopy(Func<object, object> remap)
    {
        var c = (SceneEvent)Activator.CreateInstance(GetType())!;
        CopyCallsInto(c.calls, remap);
        return c;
    }

    protected void CopyCallsInto(List<PersistentCall> into, Func<object, object> remap)
    {
        foreach (var pc in calls)
        {
            into.Add(new PersistentCall
            {
                target = pc.target is null ? null : (EngineObject)remap(pc.target),
                targetAsset = pc.targetAsset,
                operation = pc.operation,
                argumentKind = pc.argumentKind,
                intArgument = pc.intArgument,
                floatArgument = pc.floatArgument,
                boolArgument = pc.boolArgument,
                stringArgument = pc.stringArgument,
                objectArgument = pc.objectArgument is null ? null : remap(pc.objectArgument),
            });
        }
    }
}

/// <summary>A scene event whose callbacks take one argument (an int, float, string, scene object or record).</summary>
[Serializable]
public class SceneEvent<T> : SceneEvent
{
    [NonSerialized] private List<Action<T>>? _typed;

    public void AddListener(Action<T> listener) => (_typed ??= new()).Add(listener);
    public void RemoveListener(Action<T> listener) => _typed?.Remove(listener);
    public new void RemoveAllListeners() { base.RemoveAllListeners(); _typed?.Clear(); }
    public new int ListenerCount => base.ListenerCount + (_typed?.Count ?? 0);

    public void Invoke(T argument)
    {
        for (int i = 0; i < calls.Count; i++) calls[i].Invoke(argument, typeof(T));
        if (_typed == null) return;
        foreach (var l in _typed.ToArray())
        {
            try { l(argument); }
            catch (Exception e) { Log.Error($"scene event listener failed: {e}"); }
        }
    }
}
