using System.Numerics;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// Gun handling of a character: the weapons in the right and left hand, aiming and shooting flags, reloading and
/// equipping, and the support hand's IK on the held gun. The player's shots are aimed along the camera's view (the
/// first thing the view ray meets is the target); AI shooters pass a point.
/// </summary>
public class ShooterManager : Component, IIKReceiver
{
    public const string AimingParameter = "IsAiming";
    public const string ShotTrigger = "Shot";
    private static readonly int AimHash = AnimationController.StringToHash(AimingParameter);
    private static readonly int ShotHash = AnimationController.StringToHash(ShotTrigger);

    public ShooterWeapon? RightWeapon;
    public ShooterWeapon? LeftWeapon;
    /// <summary>The support (left) hand reaches for the gun's fore-grip.</summary>
    public bool UseLeftIK = true;
    /// <summary>The right hand reaches for a left-hand gun's grip.</summary>
    public bool UseRightIK = true;
    /// <summary>What shots can hit.</summary>
    public LayerMask HitLayers = LayerMask.All;
    /// <summary>Receivers whose root carries one of these tags are passed through.</summary>
    public List<string> IgnoreTags = new();
    /// <summary>Colliders under this transform are never hit by this character's shots (the car it sits in, say).</summary>
    [NonSerialized] public Transform? IgnoreRoot;
    /// <summary>Where held guns sit (a holder on the right hand).</summary>
    public Transform? Handler;
    /// <summary>Seconds after a shot during which the character counts as shooting.</summary>
    public float ShootingTime = 0.4f;
    /// <summary>Seconds an equip takes before the gun can fire.</summary>
    public float EquipTime = 0.3f;

    [NonSerialized] private double _lastShot = double.NegativeInfinity;
    [NonSerialized] private double _equippedAt = double.NegativeInfinity;
    [NonSerialized] private bool _aiming;
    [NonSerialized] private string _holdAdjust = "";
    [NonSerialized] private AnimationController? _animator;

    [NonSerialized] private Vector3? _lastShotPoint;

    public AnimationController? Animator => _animator != null ? _animator : (_animator = GetComponent<AnimationController>());

    /// <summary>The gun in use: the right hand's, else the left's.</summary>
    public ShooterWeapon? CurrentWeapon => RightWeapon != null ? RightWeapon : LeftWeapon;

    /// <summary>Whether the held gun is a left-hand one.</summary>
    public bool IsLeftWeapon => CurrentWeapon is { } w && (ReferenceEquals(w, LeftWeapon) || w.IsLeftHandWeapon);

    /// <summary>A gun is held and out (active and in the hand, not on the holster).</summary>
    public bool HasDrawnWeapon
    {
        get
        {
            var w = CurrentWeapon;
            if (w == null || !w.Object.ActiveInHierarchy) return false;
            return Handler == null || w.Transform.Parent == Handler;
        }
    }

    public bool IsShooting => Engine.Time.Now - _lastShot < ShootingTime;
    public bool IsReloading => CurrentWeapon is { IsReloading: true };
    public bool IsEquipping => Engine.Time.Now - _equippedAt < EquipTime;

    /// <summary>Aiming (the input or the AI sets it); written to the animations.</summary>
    public bool IsAiming
    {
        get => _aiming && HasDrawnWeapon;
        set => _aiming = value;
    }

    /// <summary>The named hand offsets of the held gun in use (empty for none).</summary>
    public string HoldAdjust
    {
        get => _holdAdjust;
        set => _holdAdjust = value ?? "";
    }

    protected internal override void OnFirstActive()
    {
        if (!IgnoreTags.Contains(Object.Tag) && Object.Tag != "Untagged") IgnoreTags.Add(Object.Tag);
    }

    /// <summary>Holds a gun (in its hand) or with null, none.</summary>
    public virtual void SetWeapon(ShooterWeapon? weapon)
    {
        if (weapon == null) { RightWeapon = null; LeftWeapon = null; return; }
        if (weapon.IsLeftHandWeapon) { LeftWeapon = weapon; RightWeapon = null; }
        else { RightWeapon = weapon; LeftWeapon = null; }
        _equippedAt = Engine.Time.Now;
    }

    protected internal override void OnFrame()
    {
        var a = Animator;
        if (a != null && a.IsReady && a.Enabled && a.HasParameter(AimHash)) a.SetBool(AimHash, IsAiming || IsShooting);
    }

    /// <summary>Fires the gun in use at a point (AI shooters). False when no shot left.</summary>
    public bool ShootAt(Vector3 point, float spreadDegrees)
    {
        var w = CurrentWeapon;
        if (w == null || !HasDrawnWeapon || IsEquipping) return false;
        if (!w.Shoot(point, Transform, HitLayers, spreadDegrees, IgnoreTags)) return false;
        _lastShotPoint = point;
        Shot();
        return true;
    }

    /// <summary>Fires along a view ray: the first thing on it (not this character) is the aim point.</summary>
    public bool ShootAlong(Vector3 origin, Vector3 direction)
    {
        var w = CurrentWeapon;
        if (w == null) return false;
        var point = AimPoint(origin, direction);
        return ShootAt(point, IsAiming ? w.AimSpread : w.HipSpread);
    }

    /// <summary>Where a view ray meets the world (or the gun's reach along it).</summary>
    public Vector3 AimPoint(Vector3 origin, Vector3 direction)
    {
        var w = CurrentWeapon;
        float range = w != null ? w.Range : 100f;
        var dir = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : Transform.Forward;
        if (w != null && w.Cast(origin, dir, Transform, HitLayers, IgnoreTags, out var hit)) return hit.Point;
        return origin + dir * range;
    }

    private void Shot()
    {
        _lastShot = Engine.Time.Now;
        var a = Animator;
        if (a != null && a.IsReady && a.Enabled && a.HasParameter(ShotHash)) a.SetTrigger(ShotHash);
    }

    /// <summary>Reloads the gun in use.</summary>
    public bool ReloadWeapon() => CurrentWeapon is { } w && w.Reload();

    /// <summary>The firing animation's event (the shot itself is made by code; this only kicks the view).</summary>
    public void OnShotFired()
    {
        if (GetComponent<ThirdPersonInput>() != null) ThirdPersonCamera.Instance.Live()?.Shake(0.015f, 0.06f);
    }

    /// <summary>Where the gun points while aimed or firing: the view's aim point for the player, the last shot's for others.</summary>
    private Vector3? BarrelTarget()
    {
        if (!IsAiming && !IsShooting) return null;
        if (GetComponent<ThirdPersonInput>() is { } input && input.CameraController.Live() is { } cam)
            return AimPoint(cam.AimOrigin, cam.AimDirection);
        return IsShooting && _lastShotPoint is { } p ? p : null;
    }

    void IIKReceiver.OnIK(AnimationController controller, int layerIndex)
    {
        if (layerIndex != 0 || !HasDrawnWeapon || IsReloading || IsEquipping) return;
        var w = CurrentWeapon!;
        // the barrel lines up with the shot (the hands follow the gun)
        if (BarrelTarget() is { } aim)
        {
            var dir = aim - w.Transform.Position;
            if (dir.LengthSquared() > 0.25f) w.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        }
        var target = w.SupportHandTarget;
        if (target == null || !w.ArmIKApplies(this)) return;
        var adjust = w.FindHoldAdjust(_holdAdjust);
        bool left = !IsLeftWeapon;
        if (left && !UseLeftIK) return;
        if (!left && !UseRightIK) return;
        var goal = left ? IKGoal.LeftHand : IKGoal.RightHand;
        var offset = adjust == null ? Vector3.Zero : left ? adjust.LeftHandOffset : adjust.RightHandOffset;
        controller.SetIKPositionWeight(goal, 1f);
        controller.SetIKPosition(goal, target.Position + target.TransformDirection(offset));
    }
}
