using System.Numerics;

namespace Skyrope.Platform.Animation;

/// <summary>
/// A body posture: the local rotation of every bone relative to the rest pose, and how far the hips sit
/// from their rest place (metres for a 1.8 m body; the humanoid scales it to its own size).
/// </summary>
public sealed class Pose
{
    public readonly Quaternion[] Rotations = new Quaternion[HumanBones.Count];
    public Vector3 HipsOffset;

    public Pose() => SetRest();

    public Quaternion this[HumanBone bone]
    {
        get => Rotations[(int)bone];
        set => Rotations[(int)bone] = value;
    }

    public void SetRest()
    {
        for (int i = 0; i < Rotations.Length; i++) Rotations[i] = Quaternion.Identity;
        HipsOffset = Vector3.Zero;
    }

    public void CopyFrom(Pose other)
    {
        Array.Copy(other.Rotations, Rotations, Rotations.Length);
        HipsOffset = other.HipsOffset;
    }

    /// <summary>Moves this pose toward <paramref name="other"/> by <paramref name="t"/> on the bones of <paramref name="mask"/>.</summary>
    public void BlendToward(Pose other, float t, int mask = HumanBones.AllMask)
    {
        if (t <= 0f) return;
        if (t > 1f) t = 1f;
        for (int i = 0; i < Rotations.Length; i++)
            if ((mask & (1 << i)) != 0) Rotations[i] = Nlerp(Rotations[i], other.Rotations[i], t);
        if ((mask & 1) != 0) HipsOffset = Vector3.Lerp(HipsOffset, other.HipsOffset, t);
    }

    /// <summary>Normalised linear blend of two rotations along the short way round.</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        var q = new Quaternion(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        float len = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        return len > 1e-8f ? Quaternion.Multiply(q, 1f / len) : Quaternion.Identity;
    }
}
