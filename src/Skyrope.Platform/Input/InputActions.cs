using System.Numerics;

namespace Skyrope.Platform.Input;

/// <summary>
/// The table of named actions with their bindings. Starts with the actions of the sets it is given, each on its
/// default bindings; bindings can be changed in code at any time. Unknown names throw, so a misspelt action
/// shows up at once instead of never firing.
/// </summary>
public sealed class InputActions
{
    private readonly Dictionary<string, InputAction> _byName = new(StringComparer.Ordinal);
    private readonly List<InputAction> _all = new();
    private readonly List<InputActionSet> _sets = new();

    /// <summary>A table with the actions of <paramref name="defaults"/> (none when null).</summary>
    public InputActions(InputActionSet? defaults = null)
    {
        if (defaults != null) Use(defaults);
    }

    public IReadOnlyList<InputAction> All => _all;

    /// <summary>Stick positions closer to the centre than this (0..1) read as zero.</summary>
    public float StickDeadZone { get; set; }

    /// <summary>Adds the actions of a set on their default bindings (actions already there are put back on them).</summary>
    public void Use(InputActionSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        if (!_sets.Contains(set)) _sets.Add(set);
        Apply(set);
    }

    /// <summary>Adds an action, or returns the existing one of that name and kind.</summary>
    public InputAction Define(string name, InputActionKind kind)
    {
        if (_byName.TryGetValue(name, out var a))
        {
            if (a.Kind != kind) throw new ArgumentException($"input action '{name}' already exists as {a.Kind}");
            return a;
        }
        a = new InputAction(name, kind);
        _byName[name] = a;
        _all.Add(a);
        return a;
    }

    public InputAction this[string name] => Get(name);

    public InputAction Get(string name) =>
        _byName.TryGetValue(name, out var a) ? a : throw new KeyNotFoundException($"no input action named '{name}'");

    public bool TryGet(string name, out InputAction action) => _byName.TryGetValue(name, out action!);

    public bool IsDown(string name) => Get(name).IsDown;
    public bool WasPressed(string name) => Get(name).WasPressed;
    public bool WasReleased(string name) => Get(name).WasReleased;
    public Vector2 Axis2D(string name) => Get(name).Value;
    /// <summary>A button's strength (0..1), or the horizontal part of a direction.</summary>
    public float Axis(string name) => Get(name).Value.X;

    public void Bind(string name, InputBinding binding) => Get(name).AddBinding(binding);
    public bool Unbind(string name, InputBinding binding) => Get(name).RemoveBinding(binding);
    public bool Rebind(string name, InputBinding from, InputBinding to) => Get(name).Rebind(from, to);
    public void ClearBindings(string name) => Get(name).ClearBindings();

    /// <summary>Puts every action of the sets in use back on its default bindings (actions added later keep theirs).</summary>
    public void ResetToDefaults()
    {
        foreach (var set in _sets) Apply(set);
    }

    private void Apply(InputActionSet set)
    {
        foreach (var e in set.Entries)
        {
            var a = Define(e.Name, e.Kind);
            a.ClampToUnit = e.ClampToUnit;
            a.ClearBindings();
            foreach (var b in e.Defaults) a.AddBinding(b);
        }
    }

    internal void Update(IInputDevice device, int blockedMouseButtons, bool mouseMotionBlocked, float dt)
    {
        for (int i = 0; i < _all.Count; i++) _all[i].Update(device, blockedMouseButtons, mouseMotionBlocked, dt, StickDeadZone);
    }
}
