using Skyrope.Game.missions;
using Skyrope.Platform.Core;

namespace Skyrope.Game.frontend;

/// <summary>The HUD's way to the mission map: its buttons open and close the full-screen map.</summary>
public sealed class MapToggle : Component
{
    public void Toggle() => MapScript.instance?.ToggleFullMap();
    public void Close() => MapScript.instance?.CloseFullMap();
}
