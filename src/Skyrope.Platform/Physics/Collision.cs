using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Physics;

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
