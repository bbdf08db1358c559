using System.Collections;
using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// Puts a character's held weapon on its holster (the back) and takes it into the hand again. A forced hide also
/// locks drawing until <see cref="UnlockInput"/> (a climb or a vehicle seat keeps the hands free). Weapons
/// left unused for <see cref="HideAfterIdle"/> seconds go to the holster by themselves.
/// </summary>
public abstract class DrawHideWeapons : Component
{
    /// <summary>Where a hidden weapon hangs (an object on the back bone).</summary>
    public Transform? Holster;
    /// <summary>Seconds a non-immediate draw or hide takes.</summary>
    public float DrawTime = 0.25f;
    /// <summary>Unused weapons are hidden after this many seconds (0: never).</summary>
    public float HideAfterIdle;
    public SceneEvent onHide = new();
    public SceneEvent onDraw = new();

    [NonSerialized] private bool _hidden;
    [NonSerialized] private double _lastUse;

    /// <summary>Drawing is refused (after a forced hide).</summary>
    public bool LockInput { get; set; }
    public bool IsHidden => _hidden;

    /// <summary>The weapon this component handles now, or null.</summary>
    protected abstract Component? CurrentWeapon { get; }
    /// <summary>Where the weapon sits in the hand.</summary>
    protected abstract Transform? Handler { get; }
    protected abstract Vector3 HolsterPosition(Component weapon);
    protected abstract Vector3 HolsterEuler(Component weapon);

    /// <summary>
    /// Whether the weapon may be drawn in one go now: not while locked, nor while the character's rider is on a
    /// vehicle (game rules may refuse more).
    /// </summary>
    public virtual bool CanDrawImmediately() =>
        !LockInput && GetComponentInParent<ThirdPersonMotor>() is not { IsVehicleRiderOnAction: true };

    /// <summary>Marks the weapon as used (postpones the idle hide).</summary>
    public void NotifyUse() => _lastUse = Engine.Time.Now;

    protected internal override void OnFrame()
    {
        if (HideAfterIdle > 0f && !_hidden && CurrentWeapon != null && Engine.Time.Now - _lastUse > HideAfterIdle) HideWeapons(false);
    }

    /// <summary>Puts the weapon on the holster, at once or after <see cref="DrawTime"/>.</summary>
    public void HideWeapons(bool immediate)
    {
        if (CurrentWeapon == null) { _hidden = true; return; }
        StopRoutine(nameof(DrawRoutine));
        if (immediate || DrawTime <= 0f || !Object.ActiveInHierarchy) MoveToHolster();
        else StartRoutine(HideRoutine(), nameof(HideRoutine));
    }

    /// <summary>Hides the weapon and refuses drawing until <see cref="UnlockInput"/>.</summary>
    public void ForceHide(bool immediate = false)
    {
        HideWeapons(immediate);
        LockInput = true;
    }

    public void UnlockInput() => LockInput = false;

    /// <summary>Takes the weapon into the hand (refused while locked), at once or after <see cref="DrawTime"/>.</summary>
    public bool DrawWeapons(bool immediate)
    {
        if (LockInput || CurrentWeapon == null) return false;
        if (immediate && !CanDrawImmediately()) return false;
        StopRoutine(nameof(HideRoutine));
        NotifyUse();
        if (immediate || DrawTime <= 0f || !Object.ActiveInHierarchy) MoveToHand();
        else StartRoutine(DrawRoutine(), nameof(DrawRoutine));
        return true;
    }

    private IEnumerator HideRoutine()
    {
        yield return Wait.Seconds(DrawTime);
        MoveToHolster();
    }

    private IEnumerator DrawRoutine()
    {
        yield return Wait.Seconds(DrawTime);
        MoveToHand();
    }

    private void MoveToHolster()
    {
        var w = CurrentWeapon;
        _hidden = true;
        if (w == null) return;
        if (Holster != null)
        {
            w.Transform.SetParent(Holster, false);
            w.Transform.LocalPosition = HolsterPosition(w);
            w.Transform.LocalRotation = MathUtil.FromEulerDegrees(HolsterEuler(w));
        }
        OnHidden();
        onHide.Invoke();
    }

    private void MoveToHand()
    {
        var w = CurrentWeapon;
        _hidden = false;
        if (w == null) return;
        var h = Handler;
        if (h != null)
        {
            w.Transform.SetParent(h, false);
            w.Transform.LocalPosition = Vector3.Zero;
            w.Transform.LocalRotation = Quaternion.Identity;
        }
        onDraw.Invoke();
    }

    /// <summary>Called when the weapon reached the holster.</summary>
    protected virtual void OnHidden() { }

    /// <summary>A new weapon was equipped in the hand: it counts as drawn.</summary>
    internal void OnEquipped()
    {
        _hidden = false;
        NotifyUse();
        if (LockInput) MoveToHolster();
    }
}
