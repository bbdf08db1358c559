using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Animation;

/// <summary>
/// A motion made by code: a few key postures over normalised time, smoothly interpolated and baked once into a
/// table, with optional root motion (how far the character's root travels and turns over one play).
/// Times are normalised: 0 is the start, 1 the end of one play (or one cycle of a loop).
/// </summary>
public sealed class ProceduralClip
{
    private readonly int _intervals;
    private readonly Quaternion[] _rotations;   // (intervals + 1) * bone count
    private readonly Vector3[] _hips;
    private readonly Vector3[] _root;
    private readonly float[] _yaw;

    public string Name { get; }
    /// <summary>Seconds of one play at speed 1.</summary>
    public float Duration { get; }
    public bool Loop { get; }
    /// <summary>Whether the clip moves or turns its root.</summary>
    public bool HasRootMotion { get; }
    /// <summary>Root displacement over one whole play, in the character's own space.</summary>
    public Vector3 CycleDisplacement => _root[_intervals];
    /// <summary>Average root speed in metres per second over one play.</summary>
    public float AverageSpeed => CycleDisplacement.Length() / Duration;

    internal ProceduralClip(string name, float duration, bool loop, int intervals, Quaternion[] rotations, Vector3[] hips, Vector3[] root, float[] yaw)
    {
        Name = name;
        Duration = duration;
        Loop = loop;
        _intervals = intervals;
        _rotations = rotations;
        _hips = hips;
        _root = root;
        _yaw = yaw;
        bool moves = false;
        for (int i = 0; i <= intervals && !moves; i++) moves = root[i].LengthSquared() > 1e-10f || MathF.Abs(yaw[i]) > 1e-4f;
        HasRootMotion = moves;
    }

    /// <summary>Writes the posture at normalised time <paramref name="t"/> (wrapped for loops, clamped otherwise).</summary>
    public void Sample(float t, Pose into)
    {
        Locate(t, out int i, out float w);
        int a = i * HumanBones.Count, b = a + HumanBones.Count;
        var dst = into.Rotations;
        for (int k = 0; k < HumanBones.Count; k++) dst[k] = Pose.Nlerp(_rotations[a + k], _rotations[b + k], w);
        into.HipsOffset = Vector3.Lerp(_hips[i], _hips[i + 1], w);
    }

    private void Locate(float t, out int i, out float w)
    {
        t = Loop ? t - MathF.Floor(t) : Math.Clamp(t, 0f, 1f);
        float f = t * _intervals;
        i = (int)f;
        if (i >= _intervals) { i = _intervals - 1; w = 1f; return; }
        w = f - i;
    }

    private Vector3 RootAt(float t, out float yaw)
    {
        Locate(t, out int i, out float w);
        yaw = _yaw[i] + (_yaw[i + 1] - _yaw[i]) * w;
        return Vector3.Lerp(_root[i], _root[i + 1], w);
    }

    /// <summary>
    /// Root travel between two normalised times (<paramref name="from"/> ≤ <paramref name="to"/>, across loop
    /// ends for a loop), in the character's space at <paramref name="from"/>, and the yaw turned in degrees.
    /// </summary>
    public Vector3 RootDelta(float from, float to, out float yawDelta)
    {
        if (!HasRootMotion || to <= from) { yawDelta = 0f; return Vector3.Zero; }
        Vector3 p0, p1;
        float y0, y1;
        if (Loop)
        {
            float c0 = MathF.Floor(from), c1 = MathF.Floor(to);
            p0 = RootAt(from, out y0) + CycleDisplacement * c0;
            p1 = RootAt(to, out y1) + CycleDisplacement * c1;
            float cycleYaw = _yaw[_intervals];
            y0 += cycleYaw * c0;
            y1 += cycleYaw * c1;
        }
        else
        {
            p0 = RootAt(Math.Clamp(from, 0f, 1f), out y0);
            p1 = RootAt(Math.Clamp(to, 0f, 1f), out y1);
        }
        yawDelta = y1 - y0;
        var d = p1 - p0;
        if (MathF.Abs(y0) > 1e-4f) d = Vector3.Transform(d, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -y0 * MathUtil.Deg2Rad));
        return d;
    }

    public override string ToString() => $"{Name} ({Duration:0.##} s{(Loop ? ", loop" : "")})";
}
