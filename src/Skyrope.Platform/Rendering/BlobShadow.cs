using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Rendering;

/// <summary>A soft round shadow on the ground under a character or prop; the nearest ones to the camera are drawn.</summary>
public sealed class BlobShadow : Component
{
    public float Radius = 0.6f;
    /// <summary>Where the shadow's centre sits relative to the object (usually its feet).</summary>
    public Vector3 Offset;

    public static readonly List<BlobShadow> Active = new();

    public Vector3 FootPoint => Transform.TransformPoint(Offset);

    protected internal override void OnEnabled() => Active.Add(this);
    protected internal override void OnDisabled() => Active.Remove(this);
    protected internal override void OnDestroyed() => Active.Remove(this);
}
