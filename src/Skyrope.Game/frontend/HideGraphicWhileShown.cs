using Skyrope.Platform.Core;
using Skyrope.Platform.UI;

namespace Skyrope.Game.frontend;

/// <summary>Switches a graphic off while this panel shows (a backdrop that would cover the hero behind the panel).</summary>
public sealed class HideGraphicWhileShown : Component
{
    public UiGraphic? graphic;

    protected override void OnEnabled() { if (graphic != null) graphic.Enabled = false; }
    protected override void OnDisabled() { if (graphic != null && !graphic.IsDestroyed) graphic.Enabled = true; }
}
