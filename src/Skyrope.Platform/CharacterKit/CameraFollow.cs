using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// Keeps an object (a map camera, a marker) at an offset from a target, easing after it, optionally turned the
/// way the target faces and looking at it.
/// </summary>
public sealed class CameraFollow : Component
{
    public Transform? Target;
    /// <summary>Offset from the target, in world space (or in the target's space with <see cref="FollowRotation"/>).</summary>
    public Vector3 Offset = new(0, 3, -6);
    /// <summary>How tightly it follows (higher is tighter; 0 snaps).</summary>
    public float Smooth = 6f;
    public bool FollowRotation;
    public bool LookAtTarget = true;

    protected internal override void OnAfterFrame()
    {
        var t = Target;
        if (t == null) return;
        var offset = FollowRotation ? t.TransformDirection(Offset) : Offset;
        var want = t.Position + offset;
        float dt = Engine.Time.UnscaledDelta;
        Transform.Position = Smooth <= 0f ? want : Vector3.Lerp(Transform.Position, want, 1f - MathF.Exp(-Smooth * dt));
        if (LookAtTarget) Transform.LookAt(t.Position + Vector3.UnitY);
    }
}
