using System.Collections;
using System.Reflection;

namespace Skyrope.Platform.Core;

/// <summary>
/// Behaviour attached to a scene object. Override the steps you need; the engine calls only the ones a type
/// overrides. Steps: <see cref="OnCreated"/> (once, the first time the object is active), <see cref="OnEnabled"/>,
/// <see cref="OnDisabled"/>, <see cref="OnFirstActive"/> (before the first frame update), <see cref="OnPhysicsStep"/>,
/// <see cref="OnFrame"/>, <see cref="OnAfterFrame"/> and <see cref="OnDestroyed"/>.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private SceneObject _object = null!;

    internal bool created;
    internal bool started;
    internal bool enabledSteps;       // OnEnabled ran and OnDisabled has not yet
    internal bool startQueued;
    internal int frameSlot = -1, stepSlot = -1, lateSlot = -1;
    internal ComponentTraits traits = null!;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Object => _object;
    public Transform Transform => _object.Transform;

    internal void Attach(SceneObject owner)
    {
        _object = owner;
        Engine = owner.Engine;
        Name = owner.Name;
        traits = ComponentTraits.Of(GetType());
    }

    /// <summary>Whether this component takes part in updates. Toggling it runs the enabled/disabled step at once.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed) Engine.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _object.ActiveInHierarchy;

    public string Tag => _object.Tag;
    public bool CompareTag(string tag) => _object.CompareTag(tag);

    public T? GetComponent<T>() where T : class => _object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _object.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => _object.GetComponentInParent<T>();

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnFirstActive() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnDestroyed() { }

    // ---- routines ------------------------------------------------------------------------

    /// <summary>
    /// Starts a resumable routine owned by this component; it runs at once up to its first wait.
    /// Returns null (and does nothing) when this component's object is inactive.
    /// </summary>
    public Routine? StartRoutine(IEnumerator body, string? name = null) => Engine.Routines.Start(this, body, name);

    /// <summary>Starts the routine returned by this component's operation of that name, so it can be stopped by name.</summary>
    public Routine? StartRoutine(string operationName)
    {
        var m = traits.FindRoutineMethod(operationName);
        if (m == null)
        {
            Diagnostics.Log.Error($"{_object.Path}: {GetType().Name} has no routine named '{operationName}'");
            return null;
        }
        if (!_object.ActiveInHierarchy) return null;
        return StartRoutine((IEnumerator)m.Invoke(this, null)!, operationName);
    }

    public void StopRoutine(string name) => Engine.Routines.StopByName(this, name);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>
    /// Calls this component's operation of that name after a delay in game time. Never cancelled; repeated
    /// calls stack; it fires even when the component is disabled or its object inactive.
    /// </summary>
    public void CallLater(string operationName, float delaySeconds) => Engine.Later(this, operationName, delaySeconds);

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>What the engine knows about a component type: which steps it overrides, and its named operations.</summary>
internal sealed class ComponentTraits
{
    private static readonly Dictionary<Type, ComponentTraits> Cache = new();
    public readonly Type Type;
    public readonly bool HasFrame, HasStep, HasLate, HasStart;
    private readonly Dictionary<string, MethodInfo?> _methods = new();

    private ComponentTraits(Type t)
    {
        Type = t;
        HasFrame = Overrides(t, nameof(Component.OnFrame));
        HasStep = Overrides(t, nameof(Component.OnPhysicsStep));
        HasLate = Overrides(t, nameof(Component.OnAfterFrame));
        HasStart = Overrides(t, nameof(Component.OnFirstActive));
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    public static ComponentTraits Of(Type t)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(t, out var tr)) Cache[t] = tr = new ComponentTraits(t);
            return tr;
        }
    }

    /// <summary>A parameterless operation by name (public or not), searched up the type hierarchy.</summary>
    public MethodInfo? FindMethod(string name)
    {
        lock (_methods)
        {
            if (_methods.TryGetValue(name, out var m)) return m;
            m = null;
            for (var t = Type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            _methods[name] = m;
            return m;
        }
    }

    public MethodInfo? FindRoutineMethod(string name)
    {
        var m = FindMethod(name);
        return m != null && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) ? m : null;
    }
}
