using Skyrope.Platform.Core;
using Skyrope.Platform.Input;

namespace Skyrope.Game.frontend;

/// <summary>
/// On the HUD: asks the window to capture the mouse for looking around while the game is being played, and to
/// free it whenever a panel that wants the pointer is open or the game is paused.
/// </summary>
public sealed class MouseLook : Component
{
    public List<SceneObject> pointerPanels = new();

    protected override void OnFrame() => CursorLock.Wanted = WantsCapture();

    protected override void OnDisabled() => CursorLock.Wanted = false;
    protected override void OnDestroyed() => CursorLock.Wanted = false;

    private bool WantsCapture()
    {
        if (GameTime.Scale <= 0f) return false;
        foreach (var p in pointerPanels)
            if (p != null && p.ActiveInHierarchy) return false;
        return true;
    }
}
