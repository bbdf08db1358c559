using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Physics;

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
