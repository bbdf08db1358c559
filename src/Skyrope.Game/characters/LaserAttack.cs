using System.Numerics;
using Skyrope.Game.frontend;
using Skyrope.Game.platform;
using Skyrope.Game.session;
using Skyrope.Game.traversal;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Audio;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.Physics;

namespace Skyrope.Game.characters;

/// <summary>
/// The hero's laser: held on the laser action (the HUD's laser button, its key and pad button, where the loadout
/// offers the laser), it turns the hero toward what the camera looks at, switches the beams on with a looped hum,
/// raises the casting pose and puts the camera in its laser state; letting go switches all of it off again and
/// starts the laser's cooldown (the hero's <see cref="ActionCooldown"/> on the same action), which holds the laser
/// off for every device while the HUD's laser button fills.
/// </summary>
public sealed class LaserAttack : Component
{
    public Transform[] laserSpawnPoints = Array.Empty<Transform>();
    public float maxDistance = 50f;
    public HeadTrack? vHeadTrackRef;
    public ThirdPersonInput? vTPInput;
    public AudioClip? laserSound;
    public Transform? mainCam;
    /// <summary>The input action that fires the laser while held.</summary>
    public string laserAction = GameActions.Laser;

    /// <summary>How far the camera's look finds what the hero turns to.</summary>
    public const float LookReach = 100f;

    private static readonly int LaserAttackHash = AnimationController.StringToHash("LaserAttack");

    [NonSerialized] private InputAction? _action;
    [NonSerialized] private bool _resolved;
    [NonSerialized] private bool _firing;
    [NonSerialized] private ActionCooldown? _cooldown;
    [NonSerialized] private bool _cooldownFound;

    /// <summary>The beams are on.</summary>
    public bool Firing => _firing;

    protected override void OnFirstActive()
    {
        mainCam = GameManager.instance.GetCurrentActiveCam();
    }

    protected override void OnFrame()
    {
        if (!_resolved)
        {
            _resolved = true;
            InputSystem.For(Engine).Actions.TryGet(laserAction, out _action!);
        }
        bool held = _action is { IsDown: true } && CustomWeaponsLockUnlock.LaserAllowed() && CanFire();
        if (held && !_firing) Begin();
        else if (!held && _firing) End();
        else if (_firing) LooktowardTarget();
        if (_firing) AimBeams();
    }

    /// <summary>Points the beams' emit points at what the camera looks at (far ahead of it when that is the sky).</summary>
    private void AimBeams()
    {
        if (mainCam == null) return;
        var point = PhysicsQuery.Raycast(mainCam.Position, mainCam.Forward, out var hit, LookReach, LaserBeam.BeamMask, QueryTriggers.Ignore)
            ? hit.Point
            : mainCam.Position + mainCam.Forward * LookReach;
        foreach (var beam in laserSpawnPoints)
        {
            var emit = beam?.Object.GetComponent<LaserBeam>()?.laserEmitPoint;
            if (emit == null) continue;
            var dir = point - emit.Position;
            if (dir.LengthSquared() > 1e-4f) emit.Rotation = MathUtil.LookRotation(Vector3.Normalize(dir));
        }
    }

    protected override void OnDisabled()
    {
        if (_firing) End();
    }

    private bool CanFire()
    {
        // a hero knocked off his feet (a blast, a great blow) loses the beam until he is up again
        var motor = GetComponent<ThirdPersonMotor>();
        return (motor == null || !motor.IsDead) && GetComponent<Ragdoll>() is not { IsActive: true };
    }

    private void Begin()
    {
        _firing = true;
        Attack();
        AimBeams();
        SwitchToLaserAttackCamState();
        GetComponent<AnimationController>().Live()?.SetBool(LaserAttackHash, true);
    }

    private void End()
    {
        _firing = false;
        Cooldown()?.Use();
        DeActivateLaser();
        SwitchToDefaultCamState();
        GetComponent<AnimationController>().Live()?.SetBool(LaserAttackHash, false);
    }

    /// <summary>The cooldown under the hero that holds the laser's action off, if there is one.</summary>
    private ActionCooldown? Cooldown()
    {
        if (_cooldownFound) return _cooldown;
        _cooldownFound = true;
        foreach (var c in Object.GetComponentsInChildren<ActionCooldown>(includeInactive: true))
            if (c.actionName == laserAction) return _cooldown = c;
        return null;
    }

    public void Attack()
    {
        LooktowardTarget();
        ActiveLaser();
        if (laserSound != null) SoundsManager.instance.PlayOrStoploopedSound(FirstBeamPosition, laserSound, true, 1f);
    }

    /// <summary>Turns the hero to face, on the ground plane, what the camera looks at within 100 m.</summary>
    public void LooktowardTarget()
    {
        if (mainCam == null) mainCam = GameManager.instance.GetCurrentActiveCam();
        var player = GameManager.instance.currentPlayer;
        if (mainCam == null || player == null) return;
        if (!PhysicsQuery.Raycast(mainCam.Position, mainCam.Forward, out var hit, LookReach, LaserBeam.BeamMask, QueryTriggers.Ignore)) return;
        var look = hit.Point - player.Transform.Position;
        look.Y = 0f;
        if (look.LengthSquared() < 1e-6f) return;
        player.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
    }

    public void ActiveLaser()
    {
        foreach (var beam in laserSpawnPoints) if (beam != null) beam.Object.SetActive(true);
    }

    public void DeActivateLaser()
    {
        foreach (var beam in laserSpawnPoints)
        {
            if (beam == null) continue;
            beam.Object.GetComponent<LaserBeam>()?.DisablePrepare();
            beam.Object.SetActive(false);
        }
        if (laserSound != null) SoundsManager.instance.PlayOrStoploopedSound(FirstBeamPosition, laserSound, false, 1f);
    }

    public void SwitchToLaserAttackCamState()
    {
        SwitchToCamStates.instance.Live()?.SwitchCamState(camStates.LaserAttack);
        SetPlayerLocomotionType.instance.Live()?.RotatePlayerWithCam();
    }

    public void SwitchToDefaultCamState()
    {
        SwitchToCamStates.instance.Live()?.SwitchCamState(camStates.Strafing);
        SetPlayerLocomotionType.instance.Live()?.RotatePlayerWithoutCam();
    }

    private Vector3 FirstBeamPosition => laserSpawnPoints.Length > 0 && laserSpawnPoints[0] != null ? laserSpawnPoints[0].Position : Transform.Position;
}
