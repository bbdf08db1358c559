using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.UI;

namespace Skyrope.Game.session;

/// <summary>One line of the key bindings list: the action's name, the key or mouse button on it, and a button to change it.</summary>
public sealed class KeyBindingRow : Component
{
    public string actionName = "";
    /// <summary>Which key of a four-key direction ("Up", "Down", "Left", "Right"); empty for a button action.</summary>
    public string part = "";
    /// <summary>Actions that always share this row's key (punching and firing both take the attack key).</summary>
    public List<string> alsoActions = new();
    public UiText? keyText;
    public UiImage? keyBackground;
    public UiText? label;

    public string? Part => string.IsNullOrEmpty(part) ? null : part;

    public bool TryGetBinding(InputActions actions, out InputBinding binding) => KeyBindings.TryGet(actions, actionName, Part, out binding);

    /// <summary>The name shown in conflict warnings.</summary>
    public string Title => label != null && label.Text.Length > 0 ? label.Text : actionName;
}
