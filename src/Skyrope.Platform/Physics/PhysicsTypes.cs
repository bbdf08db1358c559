using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Physics;

/// <summary>How <see cref="RigidBody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (mass matters).</summary>
    Force,
    /// <summary>An acceleration in m/s², applied over the next physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>An instant impulse in N·s (mass matters).</summary>
    Impulse,
    /// <summary>An instant change of velocity in m/s (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Triggers are hit like any other collider (the default).</summary>
    Collide,
    /// <summary>Triggers are passed through.</summary>
    Ignore,
}

/// <summary>World axes along or about which a rigid body may not move.</summary>
[Flags]
public enum FreezeAxes
{
    None = 0,
    PositionX = 1,
    PositionY = 2,
    PositionZ = 4,
    RotationX = 8,
    RotationY = 16,
    RotationZ = 32,
    Position = PositionX | PositionY | PositionZ,
    Rotation = RotationX | RotationY | RotationZ,
    All = Position | Rotation,
}

/// <summary>The local axis a capsule's length runs along.</summary>
public enum CapsuleAxis
{
    X,
    Y,
    Z,
}

/// <summary>
/// One hit of a ray or shape cast. <see cref="Distance"/> is measured along the cast from its origin (0 when the
/// cast starts inside the collider, with <see cref="Point"/> at the origin and <see cref="Normal"/> against the cast).
/// The normal points out of the hit surface.
/// </summary>
public struct RayHit
{
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }
    public float Distance { get; internal set; }
    public Collider? Collider { get; internal set; }

    /// <summary>The rigid body the hit collider belongs to, or null for a static collider.</summary>
    public RigidBody? Body { get; internal set; }

    /// <summary>The transform of the hit rigid body, or of the collider when it has none.</summary>
    public Transform? Transform => Body != null ? Body!.Transform : Collider != null ? Collider!.Transform : null;

    /// <summary>The scene object of <see cref="Transform"/>.</summary>
    public SceneObject? Object => Transform?.Object;

    public override string ToString() => Collider != null ? $"hit {Collider.Object.Name} at {Point} d={Distance:0.###}" : "no hit";
}

/// <summary>A point where two colliders touch. The normal points from the other collider toward the receiver.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// What a collision callback receives: the other collider and its body, where they touch and how fast they meet.
/// The instance is reused for every callback: copy what you need to keep.
/// </summary>
public sealed class Collision
{
    internal readonly ContactPoint[] contacts = new ContactPoint[PhysicsWorld.MaxContactsPerEvent];
    internal int contactCount;

    /// <summary>The collider on the receiving side.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>The collider that was touched.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The rigid body of the touched collider, or null when it is static.</summary>
    public RigidBody? Body { get; internal set; }

    /// <summary>The touched rigid body's transform, or the touched collider's when it has no body.</summary>
    public Transform Transform => Body != null ? Body!.Transform : Collider.Transform;

    public SceneObject Object => Transform.Object;

    /// <summary>
    /// Velocity of the other side relative to the receiver. On enter it is the closing velocity just before the
    /// bodies met; later it is the current one.
    /// </summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public int ContactCount => contactCount;
    public ReadOnlySpan<ContactPoint> Contacts => new(contacts, 0, contactCount);
    public ContactPoint GetContact(int index) => (uint)index < (uint)contactCount ? contacts[index] : throw new ArgumentOutOfRangeException(nameof(index));
}

/// <summary>
/// Collision callbacks of a component on a collider's object or on its rigid body's object. Implement the ones you
/// need; they run after the physics step, only on enabled components of active objects.
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}

/// <summary>
/// Trigger callbacks: a trigger collider overlapping another collider. Both sides hear about it (the trigger's object
/// with the other collider, and the other's object with the trigger). They run after the physics step.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}
