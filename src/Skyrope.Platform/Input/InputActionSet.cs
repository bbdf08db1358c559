namespace Skyrope.Platform.Input;

/// <summary>
/// A list of named actions with their default bindings, for an <see cref="InputActions"/> table to take on. The
/// game builds one with its own actions and bindings and gives it to <see cref="InputSystem.DefaultActions"/>.
/// </summary>
public sealed class InputActionSet
{
    /// <summary>One action of the set: its kind and the bindings it starts with.</summary>
    public sealed record Entry(string Name, InputActionKind Kind, bool ClampToUnit, IReadOnlyList<InputBinding> Defaults);

    private readonly List<Entry> _entries = new();

    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>Adds a button action (pressed when any of its bindings is).</summary>
    public InputActionSet Button(string name, params InputBinding[] defaults) => Add(new Entry(name, InputActionKind.Button, false, defaults));

    /// <summary>Adds a direction action; <paramref name="clampToUnit"/> keeps its value inside the unit circle.</summary>
    public InputActionSet Axis2D(string name, bool clampToUnit, params InputBinding[] defaults) =>
        Add(new Entry(name, InputActionKind.Axis2D, clampToUnit, defaults));

    private InputActionSet Add(Entry entry)
    {
        ArgumentException.ThrowIfNullOrEmpty(entry.Name);
        if (_entries.Any(e => e.Name == entry.Name)) throw new ArgumentException($"input action '{entry.Name}' is already in the set");
        _entries.Add(entry);
        return this;
    }
}
