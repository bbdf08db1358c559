using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Game.characters;

/// <summary>Which way an explosion pushes its own body.</summary>
public enum forceDirection
{
    up = 0,
    down = 1,
    right = 2,
    left = 3,
}

/// <summary>
/// A breakable or explosive prop: <see cref="StartExplosion"/> puts the explosion effect on it and, if asked, pushes its
/// own body along <see cref="direction"/> for <see cref="duration"/> seconds. A prop explodes once: a second hit in
/// the same moment (or later) neither makes a second effect nor restarts the push.
/// </summary>
public sealed class CustomExplosion : Component
{
    public SceneObject? explosionParticle;
    public bool applyForceOnExplosion;
    public bool applyForce_;
    public ForceMode forceMode = ForceMode.Force;
    public forceDirection direction = forceDirection.up;
    public float force = 1000f;
    public float duration = 0.1f;
    public float time;
    public RigidBody? rb;

    [NonSerialized] private bool _exploded;

    /// <summary>The prop has exploded.</summary>
    public bool Exploded => _exploded;

    protected override void OnEnabled()
    {
        applyForce_ = false;
        time = 0f;
        rb = GetComponent<RigidBody>();
    }

    public void StartExplosion()
    {
        if (_exploded) return;
        _exploded = true;
        if (explosionParticle != null) SceneObject.Instantiate(explosionParticle, Transform.Position, Quaternion.Identity, Transform);
        if (applyForceOnExplosion && rb != null) applyForce_ = true;
    }

    protected override void OnPhysicsStep()
    {
        if (!applyForce_ || rb == null) return;
        time += Engine.Time.StepLength;
        if (time < duration)
        {
            var dir = direction switch
            {
                forceDirection.up => Transform.Up,
                forceDirection.down => -Transform.Up,
                forceDirection.right => Transform.Right,
                _ => -Transform.Right,
            };
            rb.AddForce(dir * force, forceMode);
        }
        else
        {
            applyForce_ = false;
            time = 0f;
        }
    }
}
