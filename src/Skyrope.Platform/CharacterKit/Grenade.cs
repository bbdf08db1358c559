using System.Numerics;
using Skyrope.Platform.Audio;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// A throwable explosive. Thrown, it flies as a rigid body and bursts after its fuse (or on its first impact):
/// everything with health inside <see cref="MaxExplosionRadius"/> takes damage that falls off with distance (full
/// within <see cref="MinExplosionRadius"/>) and is thrown into its ragdoll; loose bodies, and things with health
/// that are not characters (a car, a crate), are blown away with <see cref="ExplosionForce"/> by their own mass.
/// </summary>
public sealed class Grenade : Component, ICollisionHandler
{
    public float TimeToExplode = 2.2f;
    public bool ExplodeOnImpact;
    /// <summary>Full damage inside this radius, none beyond <see cref="MaxExplosionRadius"/>.</summary>
    public float MinExplosionRadius = 1.5f;
    public float MaxExplosionRadius = 6f;
    /// <summary>Push in newtons over one physics step at the centre (a 70 kg body at 10000 N gains about 3 m/s).</summary>
    public float ExplosionForce = 25000f;
    /// <summary>Push in newtons over one step at the centre on loose bodies and things (0: <see cref="ExplosionForce"/>).</summary>
    public float BodyForce;
    /// <summary>No body is thrown faster than this (m/s), however light or close.</summary>
    public float MaxKnockback = 30f;
    /// <summary>Extra lift, as a share of the push.</summary>
    public float UpwardsModifier = 0.35f;
    public DamageRecord Damage = new(90) { Kind = "explosion", ActiveRagdoll = true, IgnoreReactions = true };
    public LayerMask AffectedLayers = LayerMask.All;
    public ParticleEffect? ExplosionEffect;
    public AudioClip? ExplosionSound;
    /// <summary>Remove the grenade this long after it bursts (negative: keep it).</summary>
    public float DestroyAfter = 2.5f;
    public SceneEvent onExplode = new();

    [NonSerialized] private bool _armed, _exploded;
    [NonSerialized] private double _fuseEnd;
    [NonSerialized] private static readonly Collider[] Found = new Collider[128];
    [NonSerialized] private readonly List<object> _done = new();

    public bool HasExploded => _exploded;
    public bool IsArmed => _armed;

    /// <summary>Lights the fuse and sends the grenade off with a velocity.</summary>
    public void Throw(Vector3 velocity)
    {
        var rb = GetComponent<RigidBody>();
        if (rb != null)
        {
            rb.IsKinematic = false;
            rb.Velocity = velocity;
            rb.AngularVelocity = new Vector3(6f, 2f, 0f);
        }
        Arm();
    }

    /// <summary>Lights the fuse where it lies.</summary>
    public void Arm()
    {
        if (_armed || _exploded) return;
        _armed = true;
        _fuseEnd = Engine.Time.Now + TimeToExplode;
    }

    protected internal override void OnPhysicsStep()
    {
        if (_armed && !_exploded && Engine.Time.Now >= _fuseEnd) Explode();
    }

    void ICollisionHandler.OnCollisionEnter(Collision collision)
    {
        if (_armed && ExplodeOnImpact && !_exploded) Explode();
    }

    /// <summary>Bursts now (once).</summary>
    public void Explode()
    {
        if (_exploded) return;
        _exploded = true;
        _armed = false;
        var center = Transform.Position;
        float maxR = MathF.Max(0.1f, MaxExplosionRadius);
        int n = PhysicsQuery.OverlapSphere(center, maxR, Found, AffectedLayers, QueryTriggers.Ignore);
        _done.Clear();
        float step = Engine.Time.StepLength;
        for (int i = 0; i < n; i++)
        {
            var c = Found[i];
            Found[i] = null!;
            if (c == null || c.Transform.IsDescendantOf(Transform)) continue;
            var receiver = c.Object.GetComponentInParent<IDamageReceiver>();
            object key = receiver != null ? receiver : (object?)c.AttachedBody ?? c;
            if (_done.Contains(key)) continue;
            _done.Add(key);
            // the nearest point of what was caught
            var (min, max) = c.WorldBounds;
            var at = Vector3.Clamp(center, min, max);
            var d = at - center;
            float dist = d.Length();
            float fall = dist <= MinExplosionRadius ? 1f : 1f - MathUtil.InverseLerp(MinExplosionRadius, maxR, dist);
            if (fall <= 0f) continue;
            var dir = dist > 1e-4f ? d / dist : Vector3.UnitY;
            dir = Vector3.Normalize(dir + Vector3.UnitY * UpwardsModifier);
            if (receiver != null)
            {
                if (receiver is HealthController { IsDead: true } && c.AttachedBody is { IsKinematic: false } part)
                {
                    part.AddForce(dir * ExplosionForce * fall * step / MathF.Max(1f, part.Mass), ForceMode.VelocityChange);
                    continue;
                }
                // a character is thrown by its own reactions; a thing with health (a car, a crate) is pushed as
                // the body it is, by its own mass, not with a push sized for a person
                bool thing = receiver is Component rc && rc.Object.GetComponentInParent<ThirdPersonMotor>() == null && rc.Object.GetComponentInParent<Ragdoll>() == null;
                var dmg = Damage.Copy();
                dmg.Value = (int)MathF.Round(Damage.Value * fall);
                dmg.Sender = Transform;
                dmg.HitPoint = center;
                dmg.Force = thing ? Vector3.Zero : dir * MathF.Min(MaxKnockback, ExplosionForce * fall * step / 70f);
                receiver.TakeDamage(dmg);
                if (thing) Push(c.AttachedBody ?? ((Component)receiver).GetComponent<RigidBody>(), dir * BodyPush * fall, at, step);
            }
            else Push(c.AttachedBody, dir * BodyPush * fall, at, step);
        }
        _done.Clear();
        var mr = GetComponent<MeshRenderer>();
        if (mr != null) mr.Enabled = false;
        var body = GetComponent<RigidBody>();
        if (body != null) { body.Velocity = Vector3.Zero; body.IsKinematic = true; }
        if (ExplosionEffect != null) { ExplosionEffect.Transform.Rotation = Quaternion.Identity; ExplosionEffect.Play(); }
        KitAudio.PlayAt(this, ExplosionSound, 1f);
        ThirdPersonCamera.Instance.Live()?.Shake(0.35f, 0.45f);
        KitNoise.For(Engine).Report(Transform.Position, KitNoise.ExplosionRange, NoiseKind.Explosion);
        onExplode.Invoke();
        if (DestroyAfter >= 0f) SceneObject.Destroy(Object, DestroyAfter);
    }

    private float BodyPush => BodyForce > 0f ? BodyForce : ExplosionForce;

    /// <summary>The blast's push on a loose body over one step, at the point it caught, kept within <see cref="MaxKnockback"/>.</summary>
    private void Push(RigidBody? rb, Vector3 force, Vector3 at, float step)
    {
        if (rb == null || rb.IsKinematic || step <= 0f) return;
        float limit = MaxKnockback * rb.Mass / step;
        if (force.Length() > limit) force = Vector3.Normalize(force) * limit;
        rb.AddForceAtPosition(force, at, ForceMode.Force);
    }
}
