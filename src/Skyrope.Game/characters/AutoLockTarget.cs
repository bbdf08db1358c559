using System.Collections;
using System.Numerics;
using Skyrope.Game.frontend;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Game.characters;

/// <summary>
/// The great punch's aim: while it runs the hero turns to the nearest enemies within <see cref="detectionRadius"/>,
/// is pushed back off obstacles close in front of it, and when the punch has an enemy to land on, time slows for a
/// moment. The hero's animation event <c>OnGreatPunchWeakAttack</c> starts it.
/// </summary>
public sealed class AutoLockTarget : Component
{
    public LayerMask targetLayer;
    public LayerMask hurdleLayer;
    public Transform? hurdleDetectionObj;
    public float detectionRadius = 3f;
    public bool lockTarget;
    public bool isGreatPunchAttack;
    public RigidBody? rb;
    public Transform? activeTarget;

    /// <summary>Push, in newtons over one step, per obstacle in the way.</summary>
    public const float HurdlePush = 10000f;
    /// <summary>What rises less than this above the hero's feet is ground he stands on, not an obstacle.</summary>
    public const float FloorHeight = 0.4f;

    [NonSerialized] private readonly Collider[] _found = new Collider[16];

    /// <summary>Obstacle pushes given in the last frame, and in all.</summary>
    public int LastHurdlePushes { get; private set; }
    public int HurdlePushes { get; private set; }
    /// <summary>Great punches that slowed time (they had an enemy to land on).</summary>
    public int SlowMotions { get; private set; }

    /// <summary>Living enemies within <see cref="detectionRadius"/> now.</summary>
    public int EnemiesInReach
    {
        get
        {
            int n = PhysicsQuery.OverlapSphere(Transform.Position, detectionRadius, _found, targetLayer, QueryTriggers.Ignore);
            var seen = new HashSet<Transform>();
            for (int i = 0; i < n; i++)
            {
                var c = _found[i];
                _found[i] = null!;
                if (c == null || c.Transform.IsDescendantOf(Transform)) continue;
                if (c.Object.GetComponentInParent<HealthController>() is { IsDead: true }) continue;
                seen.Add(TargetRoot(c.Transform));
            }
            return seen.Count;
        }
    }

    protected override void OnFirstActive() => rb = GetComponent<RigidBody>();

    public void OnGreatPunchWeakAttack()
    {
        isGreatPunchAttack = true;
        StartRoutine(GreatPunch(), nameof(GreatPunch));
    }

    private IEnumerator GreatPunch()
    {
        yield return Wait.EndOfFrame;
        if (activeTarget != null && activeTarget.Object.CompareTag("Enemy"))
        {
            SlowMotionController.instance.Live()?.StartSlowmo(true, 0.7f, 0.5f);
            SlowMotions++;
        }
        yield return Wait.Seconds(1.5f);
        activeTarget = null;
        isGreatPunchAttack = false;
    }

    protected override void OnAfterFrame()
    {
        LastHurdlePushes = 0;
        if (!isGreatPunchAttack) return;
        if (lockTarget)
        {
            int n = PhysicsQuery.OverlapSphere(Transform.Position, detectionRadius, _found, targetLayer, QueryTriggers.Ignore);
            for (int i = 0; i < n; i++)
            {
                var c = _found[i];
                _found[i] = null!;
                if (c == null || c.Transform.IsDescendantOf(Transform)) continue;
                var look = c.Transform.Position - Transform.Position;
                look.Y = 0f;
                if (look.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(look));
                activeTarget = c.Transform.Root == c.Transform ? c.Transform : TargetRoot(c.Transform);
            }
        }
        var centre = hurdleDetectionObj != null ? hurdleDetectionObj.Position : Transform.Position;
        int h = PhysicsQuery.OverlapSphere(centre, detectionRadius / 2.5f, _found, hurdleLayer, QueryTriggers.Ignore);
        for (int i = 0; i < h; i++)
        {
            var c = _found[i];
            _found[i] = null!;
            if (c == null || c.Transform.IsDescendantOf(Transform)) continue;
            // the ground, a kerb or a step underfoot is no obstacle: it would push him back on every frame of the punch
            if (c.WorldBounds.Max.Y < Transform.Position.Y + FloorHeight) continue;
            rb?.AddForce(-Transform.Forward * HurdlePush);
            LastHurdlePushes++;
            HurdlePushes++;
        }
    }

    /// <summary>The tagged character a collider belongs to (a body part finds its owner), else the collider's own object.</summary>
    private static Transform TargetRoot(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p.Object.CompareTag("Enemy")) return p;
        return t;
    }
}
