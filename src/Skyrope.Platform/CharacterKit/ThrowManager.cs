using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// Throws grenades (the effect weapon): a copy of <see cref="GrenadeTemplate"/> leaves the throw point along the
/// view with a little lift. The thrower's own colliders let it pass.
/// </summary>
public sealed class ThrowManager : Component
{
    public SceneObject? GrenadeTemplate;
    /// <summary>Where the grenade leaves (the right hand when not set).</summary>
    public Transform? ThrowPoint;
    public float ThrowSpeed = 15f;
    /// <summary>Degrees the throw rises above the view.</summary>
    public float ThrowAngle = 14f;
    public float Cooldown = 1.2f;
    /// <summary>Grenades left (negative: unlimited).</summary>
    public int Count = -1;
    public SceneEvent onThrow = new();

    [NonSerialized] private double _next;

    public bool CanThrow => GrenadeTemplate != null && Count != 0 && Engine.Time.Now >= _next;

    /// <summary>Throws along a direction (the view's when zero). Returns the thrown grenade, or null.</summary>
    public Grenade? Throw(Vector3 direction = default)
    {
        if (!CanThrow) return null;
        _next = Engine.Time.Now + Cooldown;
        if (Count > 0) Count--;
        var from = ThrowPoint != null ? ThrowPoint.Position : Transform.Position + Transform.Forward * 0.5f + Vector3.UnitY * 1.5f;
        var dir = direction;
        if (dir.LengthSquared() < 1e-6f)
        {
            var cam = ThirdPersonCamera.Instance;
            dir = cam != null ? cam.AimDirection : Transform.Forward;
        }
        dir = Vector3.Normalize(dir);
        var side = Vector3.Cross(Vector3.UnitY, dir);
        if (side.LengthSquared() > 1e-6f) dir = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(side), -ThrowAngle * MathUtil.Deg2Rad));
        var copy = SceneObject.Instantiate(GrenadeTemplate!, from, Quaternion.Identity);
        copy.SetActive(true);
        var own = GetComponentInParent<ThirdPersonMotor>();
        if (own != null)
        {
            var mine = own.Object.GetComponentsInChildren<Collider>();
            var theirs = copy.GetComponentsInChildren<Collider>();
            foreach (var a in mine) foreach (var b in theirs) PhysicsWorld.IgnoreCollision(a, b);
        }
        var g = copy.GetComponent<Grenade>();
        var ownBody = own != null ? own.Body : null;
        var inherit = ownBody != null && !ownBody.IsKinematic ? ownBody.Velocity : Vector3.Zero;
        if (g != null) g.Throw(dir * ThrowSpeed + inherit * 0.5f);
        onThrow.Invoke();
        return g;
    }
}
