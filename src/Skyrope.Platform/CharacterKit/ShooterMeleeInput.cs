using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// The player's input with guns and melee: while a gun is out, aiming (held) frames the view over the shoulder
/// and the character faces where the camera looks; firing (held for automatic guns) shoots along the view, from
/// the hip when not aiming. Reload, the weapon choices (bare hands, blade, gun: equip slots by index) and the
/// grenade throw are actions too. Without a drawn gun the attack buttons are melee.
/// </summary>
public class ShooterMeleeInput : MeleeCombatInput
{
    public int SwordSlot = 0;
    public int RifleSlot = 1;
    public int UnarmedSlot = 2;
    /// <summary>The camera state while aiming.</summary>
    public string AimCameraState = CameraStateList.Aiming;
    /// <summary>Seconds the character keeps facing the view after a hip shot.</summary>
    public float HipFireHold = 0.6f;

    [NonSerialized] private ShooterManager? _shooter;
    [NonSerialized] private EquipArea? _area;
    [NonSerialized] private bool _aimCamera;
    [NonSerialized] private string _stateBeforeAim = "";
    [NonSerialized] private double _hipUntil;
    [NonSerialized] private string _ikAdjust = "";

    public bool LockShooterInput { get; set; }
    /// <summary>
    /// Decides whether a weapon-choice action (bare hands, blade, gun, grenade) may act now; absent: all may. The
    /// game uses it so the keys follow the weapons it offers.
    /// </summary>
    [NonSerialized] public Func<string, bool>? WeaponChoiceFilter;
    public ShooterManager? Shooter => _shooter != null ? _shooter : (_shooter = GetComponent<ShooterManager>());
    public EquipArea? EquipArea => _area != null ? _area : (_area = GetComponentInChildren<EquipArea>(true));

    /// <summary>The player aims now.</summary>
    public bool IsAiming => Shooter is { } s && s.IsAiming;
    public bool IsReloading => Shooter is { } s && s.IsReloading;
    public bool IsEquipping => Shooter is { } s && s.IsEquipping;
    /// <summary>The named hand offsets in use for the held gun (empty: none).</summary>
    public string CustomIKAdjustState => _ikAdjust;

    protected override bool MeleeMode => Shooter is not { } s || !s.HasDrawnWeapon;

    public override void SetLockAllInput(bool value)
    {
        base.SetLockAllInput(value);
        LockShooterInput = value;
    }

    /// <summary>Uses a named set of hand offsets for the held gun.</summary>
    public void SetCustomIKAdjustState(string name)
    {
        _ikAdjust = name ?? "";
        var s = Shooter;
        if (s != null) s.HoldAdjust = _ikAdjust;
    }

    public void ResetCustomIKAdjustState() => SetCustomIKAdjustState("");

    protected override void ActionInput()
    {
        WeaponChoice();
        ShooterInput();
        base.ActionInput();
    }

    private void WeaponChoice()
    {
        if (LockInput || LockShooterInput) return;
        var area = EquipArea;
        if (area == null) return;
        var a = Actions;
        if (Chosen(a, ActionNames.Unarmed)) area.SelectSlot(UnarmedSlot);
        if (Chosen(a, ActionNames.Sword)) area.SelectSlot(SwordSlot);
        if (Chosen(a, ActionNames.Rifle)) area.SelectSlot(RifleSlot);
        if (Chosen(a, ActionNames.EffectWeapon)) GetComponent<ThrowManager>().Live()?.Throw();
    }

    private bool Chosen(InputActions a, string action) => a.WasPressed(action) && (WeaponChoiceFilter == null || WeaponChoiceFilter(action));

    private void ShooterInput()
    {
        var s = Shooter;
        var c = Controller;
        if (s == null || c == null) return;
        if (LockShooterInput || c.IsDead || s.CurrentWeapon == null)
        {
            SetAim(s, false);
            return;
        }
        var a = Actions;
        var dh = GetComponent<DrawHideShooterWeapons>();
        bool wantAim = a.IsDown(ActionNames.Aim);
        bool fire = s.CurrentWeapon.Automatic ? a.IsDown(ActionNames.Fire) : a.WasPressed(ActionNames.Fire);
        // seated in a car the gun cannot come out in one go: it is drawn over the draw time instead
        if ((wantAim || fire) && !s.HasDrawnWeapon && dh != null && dh.IsHidden && !dh.DrawWeapons(true)) dh.DrawWeapons(false);
        if (!s.HasDrawnWeapon) { SetAim(s, false); return; }
        dh.Live()?.NotifyUse();
        SetAim(s, wantAim && !s.IsReloading);
        if (a.WasPressed(ActionNames.Reload)) s.ReloadWeapon();
        if (fire && !s.IsReloading)
        {
            var cam = CameraController;
            Vector3 origin, dir;
            // another camera may stand in for the orbit camera (a vehicle's, while seated): shots follow the view in use
            if (cam != null && cam.Object.ActiveInHierarchy) { origin = cam.AimOrigin; dir = cam.AimDirection; }
            else if (MainCamera != null && MainCamera.IsActiveAndEnabled) { origin = MainCamera.Transform.Position; dir = MainCamera.Transform.Forward; }
            else { origin = c.Transform.Position + Vector3.UnitY * 1.5f; dir = c.Transform.Forward; }
            if (!s.IsAiming) _hipUntil = Engine.Time.Now + HipFireHold;
            // face the shot at once so it leaves toward the view (a seated rider stays facing the road)
            if (!c.IsVehicleRiderOnAction) c.RotateToDirection(dir, 180f);
            if (!s.ShootAlong(origin, dir) && !s.CurrentWeapon.HasAmmo) s.ReloadWeapon();
        }
        if (Engine.Time.Now < _hipUntil) c.FaceViewFor((float)(_hipUntil - Engine.Time.Now));
    }

    private void SetAim(ShooterManager s, bool aim)
    {
        s.IsAiming = aim;
        var cam = CameraController;
        if (cam == null) return;
        if (aim && !_aimCamera)
        {
            _aimCamera = true;
            _stateBeforeAim = cam.CurrentStateName;
            cam.ChangeState(AimCameraState, true);
        }
        else if (!aim && _aimCamera)
        {
            _aimCamera = false;
            if (cam.CurrentStateName == AimCameraState) cam.ChangeState(_stateBeforeAim.Length > 0 ? _stateBeforeAim : cam.DefaultState, true);
        }
    }
}
