using Skyrope.Game.session;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.UI;

namespace Skyrope.Game.frontend;

/// <summary>
/// The weapon in the hero's hands on the HUD: its name (bare fists, the sword or the gun's name) and, for a gun,
/// the rounds in the clip and those in reserve ("RELOADING" while it reloads).
/// It reads the current player's shooter and melee managers, and only writes the texts when they change.
/// </summary>
public sealed class HeldWeaponDisplay : Component
{
    public UiText? weaponText;
    public UiText? ammoText;
    public string unarmedName = "FISTS";

    [NonSerialized] private SceneObject? _player;
    [NonSerialized] private ShooterManager? _shooter;
    [NonSerialized] private MeleeManager? _melee;
    [NonSerialized] private string _weapon = "", _ammo = "";
    [NonSerialized] private int _clip = -1, _reserve = -1;
    [NonSerialized] private bool _reloading;

    /// <summary>What the display shows now.</summary>
    public string WeaponShown => _weapon;
    public string AmmoShown => _ammo;

    protected override void OnFrame()
    {
        var player = GameManager.Existing?.currentPlayer;
        if (!ReferenceEquals(player, _player))
        {
            _player = player;
            _shooter = player != null ? player.GetComponent<ShooterManager>() : null;
            _melee = player != null ? player.GetComponent<MeleeManager>() : null;
        }
        var gun = _shooter != null ? _shooter.CurrentWeapon : null;
        string weapon = gun != null ? gun.WeaponName.ToUpperInvariant()
            : _melee != null && _melee.CurrentWeapon != null ? _melee.CurrentWeapon.WeaponName.ToUpperInvariant() : unarmedName;
        if (weapon != _weapon)
        {
            _weapon = weapon;
            if (weaponText != null) weaponText.Text = weapon;
        }
        string ammo = _ammo;
        if (gun == null) { ammo = ""; _clip = -1; }
        else if (gun.Ammo != _clip || gun.ReserveAmmo != _reserve || gun.IsReloading != _reloading || ammo.Length == 0)
        {
            _clip = gun.Ammo;
            _reserve = gun.ReserveAmmo;
            _reloading = gun.IsReloading;
            ammo = _reloading ? "RELOADING" : $"{_clip} / {_reserve}";
        }
        if (ammo != _ammo)
        {
            _ammo = ammo;
            if (ammoText != null) ammoText.Text = ammo;
        }
    }
}
