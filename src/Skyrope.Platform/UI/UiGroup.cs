using Skyrope.Platform.Core;

namespace Skyrope.Platform.UI;

/// <summary>Fades and locks a whole branch of the UI: alpha multiplies the children's, and they stop taking input.</summary>
public sealed class UiGroup : Component
{
    public float Alpha = 1f;
    /// <summary>Controls below stop reacting (they are drawn as disabled).</summary>
    public bool Interactable = true;
    /// <summary>Elements below stop catching the pointer (it passes to what is under them, or to the world).</summary>
    public bool BlocksPointer = true;
}
