/*
 * Runs callbacks in two groups: persistent calls first, in list order, then listeners added by
 * code. The generic event passes its argument to both the persistent calls and its typed
 * listeners. Each listener runs in its own try block, so one that throws is logged and the next
 * still runs. Deep copies carry over the persistent calls but start with no listeners.
 */
using System.Globalization;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Platform.Core;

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
    /// <summary>
    /// Removes only the first equal entry, so a listener added twice still runs once per invoke
    /// after one removal.
    /// </summary>
    public void RemoveListener(Action listener) => _listeners?.Remove(listener);
    public void RemoveAllListeners() => _listeners?.Clear();

    /// <summary>Adds a persistent call from code (what content files describe).</summary>
    public PersistentCall AddCall(object target, string operation, CallArgumentKind kind = CallArgumentKind.None, object? argument = null)
    {
        var pc = new PersistentCall { operation = operation, argumentKind = kind };
        // The choice matters when copying: target goes through remap, while targetAsset keeps the
        // same reference.
        if (target is EngineObject eo) pc.target = eo; else pc.targetAsset = target;
        // Conversion happens before the call is added, so an argument that cannot be converted
        // throws and leaves the list unchanged. A null argument becomes 0, false or an empty
        // string; 2.5 as Int becomes 2, since halves round to even.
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
        // The array lets listeners add or remove entries while running; such changes count from
        // the next invoke. A single listener needs no array, as nothing is read from the list
        // after it runs.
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
        // Uses the runtime type so a SceneEvent<int> copies as one; subclasses therefore need a
        // public parameterless constructor.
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
        // Passing typeof(T) keeps the argument type known even when the argument is null.
        for (int i = 0; i < calls.Count; i++) calls[i].Invoke(argument, typeof(T));
        if (_typed == null) return;
        foreach (var l in _typed.ToArray())
        {
            try { l(argument); }
            catch (Exception e) { Log.Error($"scene event listener failed: {e}"); }
        }
    }
}
