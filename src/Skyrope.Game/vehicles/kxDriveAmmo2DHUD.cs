using Skyrope.Game.session;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;

namespace Skyrope.Game.vehicles;

/// <summary>
/// The shooting corner of the drive overlay: its fire button is shown while the player in the car holds a drawn
/// gun, so a touch screen can shoot from the seat as the mouse and the pad do; bare-handed, it stays hidden.
/// </summary>
public sealed class kxDriveAmmo2DHUD : Component
{
    public SceneObject? fireButton;

    protected override void OnEnabled() => Refresh();

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (fireButton == null || fireButton.IsDestroyed) return;
        var player = GameManager.instance.Live()?.currentPlayer;
        bool armed = player != null && !player.IsDestroyed && player.GetComponent<ShooterManager>() is { HasDrawnWeapon: true };
        if (fireButton.ActiveSelf != armed) fireButton.SetActive(armed);
    }
}
