using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// A kit gunman: it keeps its distance from the target (backing off inside <see cref="MinShootDistance"/>,
/// closing in beyond <see cref="MaxShootDistance"/> or when it has no line of sight, side-stepping in between),
/// aims for a moment and fires bursts through its shooter manager. Not every shot is aimed true: a share of them
/// (1 − <see cref="Accuracy"/>) goes wide by up to <see cref="MissAngle"/> degrees.
/// </summary>
public class AiShooterControl : AiControl
{
    public float MinShootDistance = 5f;
    public float MaxShootDistance = 16f;
    /// <summary>Share of shots aimed at the target (the rest miss on purpose).</summary>
    public float Accuracy = 0.55f;
    public float MissAngle = 5f;
    /// <summary>Spread of the aimed shots, degrees.</summary>
    public float AimSpread = 1.2f;
    /// <summary>Seconds of aiming before the first shot of a burst.</summary>
    public float AimTime = 0.5f;
    public int MinBurst = 3;
    public int MaxBurst = 5;
    public float BurstPause = 1.4f;
    /// <summary>Seconds between side steps changing direction.</summary>
    public float StrafeTime = 2f;
    /// <summary>
    /// Share of shots aimed true at a target that cannot see this gunman (it stands more than
    /// <see cref="UnseenAngle"/> degrees off the target's view): fire from out of sight mostly misses, so a player
    /// is warned by the shots before being worn down by them.
    /// </summary>
    public float UnseenAccuracy = 0.15f;
    public float UnseenAngle = 70f;

    [NonSerialized] private ShooterManager? _shooter;
    [NonSerialized] private double _aimSince = -1, _pauseUntil, _strafeUntil;
    [NonSerialized] private int _burstLeft;
    [NonSerialized] private float _side = 1f;
    [NonSerialized] private int _shots, _missed;

    public ShooterManager? Shooter => _shooter != null ? _shooter : (_shooter = GetComponent<ShooterManager>());
    /// <summary>Shots fired, and how many of them were meant to miss.</summary>
    public int ShotsFired => _shots;
    public int ShotsMissedOnPurpose => _missed;

    protected override void Fight(float dt)
    {
        var shooter = Shooter;
        var target = CurrentTarget;
        if (target == null)
        {
            Lower();
            if (!Search()) Stop();
            return;
        }
        var tp = target.Transform.Position;
        float dist = TargetDistance;
        Face(tp);
        double now = Engine.Time.Now;
        if (shooter != null) shooter.IsAiming = CanSeeTarget;
        IsSprinting = false;

        if (!CanSeeTarget) MoveTo(LastKnownTargetPosition, ChaseSpeed * 0.85f, 1f);
        else if (dist < MinShootDistance)
        {
            var away = Transform.Position - tp;
            away.Y = 0;
            MoveInput = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) * 0.7f : Vector3.Zero;
        }
        else if (dist > MaxShootDistance) MoveTo(tp, 0.8f, MaxShootDistance * 0.9f);
        else SideStep(tp, now);

        if (shooter == null || IsStaggered || !CanSeeTarget || dist > MaxShootDistance * 1.25f) { _aimSince = -1; return; }
        var w = shooter.CurrentWeapon;
        if (w == null) return;
        if (!w.HasAmmo) { shooter.ReloadWeapon(); return; }
        if (_aimSince < 0) _aimSince = now;
        if (now - _aimSince < AimTime || now < _pauseUntil) return;
        if (_burstLeft <= 0) _burstLeft = Engine.Random.Range(MinBurst, MaxBurst + 1);
        if (!w.CanShoot) return;
        var aim = tp + Vector3.UnitY * 1.25f;
        float spread = AimSpread;
        bool miss = Engine.Random.Value > (IsUnseenBy(target) ? MathF.Min(Accuracy, UnseenAccuracy) : Accuracy);
        if (miss)
        {
            var side = Vector3.Cross(Vector3.UnitY, Vector3.Normalize(aim - w.MuzzlePosition));
            float off = MathF.Tan(Engine.Random.Range(MissAngle * 0.5f, MissAngle) * MathUtil.Deg2Rad) * dist;
            aim += side * off * (Engine.Random.Value < 0.5f ? -1f : 1f) + Vector3.UnitY * Engine.Random.Range(-0.3f, 0.8f);
        }
        if (shooter.ShootAt(aim, spread))
        {
            _shots++;
            if (miss) _missed++;
            if (--_burstLeft <= 0) _pauseUntil = now + BurstPause * Engine.Random.Range(0.8f, 1.3f);
        }
    }

    /// <summary>Whether this gunman is out of the target's sight: off its camera's view for a player, off its facing otherwise.</summary>
    public bool IsUnseenBy(HealthController target)
    {
        var cam = target.GetComponent<ThirdPersonInput>() is { } input ? input.CameraController.Live() : null;
        var eye = cam != null ? cam.Transform.Position : target.Transform.Position;
        var view = cam != null ? cam.Transform.Forward : target.Transform.Forward;
        var to = Transform.Position - eye;
        to.Y = 0;
        view.Y = 0;
        if (to.LengthSquared() < 1e-4f || view.LengthSquared() < 1e-6f) return false;
        return MathUtil.Angle(view, to) > UnseenAngle;
    }

    private void SideStep(Vector3 tp, double now)
    {
        if (now >= _strafeUntil)
        {
            _strafeUntil = now + StrafeTime * Engine.Random.Range(0.6f, 1.4f);
            float r = Engine.Random.Value;
            _side = r < 0.35f ? -1f : r < 0.7f ? 1f : 0f;
        }
        if (_side == 0f) { Stop(); return; }
        var to = tp - Transform.Position;
        to.Y = 0;
        var radial = to.LengthSquared() > 1e-4f ? Vector3.Normalize(to) : Transform.Forward;
        MoveInput = new Vector3(radial.Z, 0, -radial.X) * (_side * 0.4f);
    }

    private void Lower()
    {
        var s = Shooter;
        if (s != null) s.IsAiming = false;
        _aimSince = -1;
    }

    protected override void OnLeaveFight() => Lower();
}
