using Skyrope.Game.platform;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;

namespace Skyrope.Game.traversal;

/// <summary>
/// Fires the rope gun from the rope input actions: the swing action (the HUD's swing button, its key and gamepad
/// button) shoots or lets go of a sky rope, the zip action shoots at a wall. A button the HUD hides (the swing button
/// while on a wall, the zip button without a target in reach or in a loadout without the zip) also stops its key
/// and gamepad button, so every device can do exactly what the touch screen can.
/// </summary>
public sealed class RopeButtons : Component
{
    public GrapplingGun? grapplingGun;
    public GrapplingControl? grapplingControl;
    public string swingAction = GameActions.Swing;
    public string zipAction = GameActions.Zip;
    /// <summary>A zip was shot (its cooldown starts here).</summary>
    public SceneEvent onZip = new();

    [NonSerialized] private InputAction? _swing, _zip;
    [NonSerialized] private bool _resolved;

    protected override void OnFrame()
    {
        if (grapplingGun == null) return;
        if (!_resolved)
        {
            _resolved = true;
            var actions = InputSystem.For(Engine).Actions;
            actions.TryGet(swingAction, out _swing!);
            actions.TryGet(zipAction, out _zip!);
        }
        var control = grapplingControl;
        if (_swing is { WasPressed: true } && Allowed(control != null ? control.skySwingBtn : null)) grapplingGun.StartGrappleForSky();
        if (_zip is { WasPressed: true } && Allowed(control != null ? control.grplingHookOrZipBtn : null))
        {
            grapplingGun.StartGrappleForWall();
            onZip.Invoke();
        }
    }

    /// <summary>A press counts unless its button exists and is hidden.</summary>
    private static bool Allowed(SceneObject? button) => button == null || button.ActiveInHierarchy;
}
