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

/// <summary>
/// One key posture of a clip, written as joint angles in degrees with readable meanings: positive forward swing
/// raises an arm or thigh to the front, positive knee bends the shin back, positive elbow folds the forearm up,
/// positive lean tips the spine forward, positive turn turns to the character's right.
/// </summary>
public sealed class KeyPose
{
    internal readonly Vector3[] Euler = new Vector3[HumanBones.Count];
    internal Vector3 Hips;

    public enum Side { Left, Right }

    public KeyPose Clone()
    {
        var k = new KeyPose { Hips = Hips };
        Array.Copy(Euler, k.Euler, Euler.Length);
        return k;
    }

    /// <summary>The same posture with left and right exchanged.</summary>
    public KeyPose Mirrored()
    {
        var k = new KeyPose { Hips = new Vector3(-Hips.X, Hips.Y, Hips.Z) };
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var e = Euler[i];
            k.Euler[(int)HumanBones.Mirror((HumanBone)i)] = new Vector3(e.X, -e.Y, -e.Z);
        }
        return k;
    }

    /// <summary>Raw Euler angles (x, y, z degrees) of one bone in its parent's space.</summary>
    public KeyPose Raw(HumanBone bone, float x, float y, float z) { Euler[(int)bone] = new Vector3(x, y, z); return this; }

    /// <summary>Hips offset from rest in metres: up and forward (and sideways, + right).</summary>
    public KeyPose HipsAt(float up, float forward = 0f, float right = 0f) { Hips = new Vector3(right, up, forward); return this; }

    /// <summary>Pelvis tilt forward, turn right, and drop to the left side (roll).</summary>
    public KeyPose Pelvis(float lean, float turn = 0f, float roll = 0f) => Raw(HumanBone.Hips, lean, turn, roll);
    public KeyPose Spine(float lean, float turn = 0f, float bendLeft = 0f) => Raw(HumanBone.Spine, lean, turn, bendLeft);
    public KeyPose Chest(float lean, float turn = 0f, float bendLeft = 0f) => Raw(HumanBone.Chest, lean, turn, bendLeft);
    public KeyPose Neck(float lean, float turn = 0f, float tilt = 0f) => Raw(HumanBone.Neck, lean, turn, tilt);
    public KeyPose Head(float nod, float turn = 0f, float tilt = 0f) => Raw(HumanBone.Head, nod, turn, tilt);

    /// <summary>
    /// An arm: forward swing of the upper arm, raise to the side (away from the body), swing across the body
    /// (toward the centre line, mostly seen when raised), elbow fold, wrist bend and forearm twist.
    /// </summary>
    public KeyPose Arm(Side side, float forward, float outward = 8f, float across = 0f, float elbow = 12f, float wrist = 0f, float twist = 0f)
    {
        float s = side == Side.Left ? 1f : -1f;
        var up = side == Side.Left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm;
        Euler[(int)up] = new Vector3(-forward, s * across, -s * outward);
        Euler[(int)up + 1] = new Vector3(-elbow, s * twist, 0f);
        Euler[(int)up + 2] = new Vector3(-wrist, 0f, 0f);
        return this;
    }

    /// <summary>A leg: thigh forward swing, knee bend, toes-up at the ankle, and thigh raise to the side.</summary>
    public KeyPose Leg(Side side, float hip, float knee = 4f, float ankle = 0f, float outward = 0f, float turnOut = 0f)
    {
        float s = side == Side.Left ? 1f : -1f;
        var up = side == Side.Left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg;
        Euler[(int)up] = new Vector3(-hip, -s * turnOut, -s * outward);
        Euler[(int)up + 1] = new Vector3(knee, 0f, 0f);
        Euler[(int)up + 2] = new Vector3(-ankle, 0f, 0f);
        return this;
    }

    public KeyPose LeftArm(float forward, float outward = 8f, float across = 0f, float elbow = 12f, float wrist = 0f, float twist = 0f) =>
        Arm(Side.Left, forward, outward, across, elbow, wrist, twist);
    public KeyPose RightArm(float forward, float outward = 8f, float across = 0f, float elbow = 12f, float wrist = 0f, float twist = 0f) =>
        Arm(Side.Right, forward, outward, across, elbow, wrist, twist);
    public KeyPose LeftLeg(float hip, float knee = 4f, float ankle = 0f, float outward = 0f, float turnOut = 0f) => Leg(Side.Left, hip, knee, ankle, outward, turnOut);
    public KeyPose RightLeg(float hip, float knee = 4f, float ankle = 0f, float outward = 0f, float turnOut = 0f) => Leg(Side.Right, hip, knee, ankle, outward, turnOut);
}

/// <summary>Builds a <see cref="ProceduralClip"/> from key postures placed at normalised times.</summary>
public sealed class ClipBuilder
{
    private readonly string _name;
    private readonly float _duration;
    private readonly bool _loop;
    private readonly List<(float t, KeyPose pose)> _keys = new();
    private readonly List<(float t, Vector3 root, float yaw)> _rootKeys = new();
    private Vector3 _rootVelocity;
    private float _yawSpeed;

    public ClipBuilder(string name, float duration, bool loop)
    {
        if (duration <= 0f) throw new ArgumentOutOfRangeException(nameof(duration), "a clip lasts longer than zero seconds");
        _name = name;
        _duration = duration;
        _loop = loop;
    }

    public ClipBuilder Key(float t, KeyPose pose)
    {
        _keys.Add((Math.Clamp(t, 0f, 1f), pose.Clone()));
        return this;
    }

    /// <summary>Steady root travel in metres per second (character space: +Z forward, +X right).</summary>
    public ClipBuilder RootVelocity(Vector3 metresPerSecond) { _rootVelocity = metresPerSecond; return this; }

    /// <summary>Steady root turn in degrees per second (positive turns right).</summary>
    public ClipBuilder RootTurn(float degreesPerSecond) { _yawSpeed = degreesPerSecond; return this; }

    /// <summary>Root position (from the start of the play) and yaw at a normalised time, eased between keys.</summary>
    public ClipBuilder RootKey(float t, Vector3 displacement, float yaw = 0f)
    {
        _rootKeys.Add((Math.Clamp(t, 0f, 1f), displacement, yaw));
        return this;
    }

    public ProceduralClip Build()
    {
        if (_keys.Count == 0) _keys.Add((0f, new KeyPose()));
        _keys.Sort((a, b) => a.t.CompareTo(b.t));
        _rootKeys.Sort((a, b) => a.t.CompareTo(b.t));
        int intervals = Math.Clamp((int)MathF.Ceiling(_duration * 30f), 12, 150);
        int n = HumanBones.Count;
        var rot = new Quaternion[(intervals + 1) * n];
        var hips = new Vector3[intervals + 1];
        var root = new Vector3[intervals + 1];
        var yaw = new float[intervals + 1];
        var euler = new Vector3[n];
        for (int s = 0; s <= intervals; s++)
        {
            float t = s / (float)intervals;
            if (_loop && s == intervals) t = 0f;
            var h = Interpolate(t, euler);
            for (int k = 0; k < n; k++) rot[s * n + k] = MathUtil.FromEulerDegrees(euler[k]);
            hips[s] = h;
            float tt = s / (float)intervals;
            root[s] = _rootVelocity * (tt * _duration) + RootKeyAt(tt, out float ky);
            yaw[s] = _yawSpeed * tt * _duration + ky;
        }
        return new ProceduralClip(_name, _duration, _loop, intervals, rot, hips, root, yaw);
    }

    private Vector3 RootKeyAt(float t, out float yaw)
    {
        yaw = 0f;
        if (_rootKeys.Count == 0) return Vector3.Zero;
        if (t <= _rootKeys[0].t) { yaw = _rootKeys[0].yaw; return _rootKeys[0].root; }
        for (int i = 0; i < _rootKeys.Count - 1; i++)
        {
            var a = _rootKeys[i];
            var b = _rootKeys[i + 1];
            if (t <= b.t)
            {
                float u = (t - a.t) / MathF.Max(1e-6f, b.t - a.t);
                u = u * u * (3f - 2f * u);
                yaw = a.yaw + (b.yaw - a.yaw) * u;
                return Vector3.Lerp(a.root, b.root, u);
            }
        }
        var last = _rootKeys[^1];
        yaw = last.yaw;
        return last.root;
    }

    /// <summary>Catmull-Rom through the keys' joint angles (wrapping for loops); returns the hips offset.</summary>
    private Vector3 Interpolate(float t, Vector3[] euler)
    {
        int count = _keys.Count;
        if (count == 1)
        {
            Array.Copy(_keys[0].pose.Euler, euler, euler.Length);
            return _keys[0].pose.Hips;
        }
        // find segment [i, i+1] containing t
        int i;
        float t0, t1;
        if (_loop)
        {
            i = count - 1;
            for (int k = 0; k < count; k++)
                if (_keys[k].t <= t) i = k;
            if (t < _keys[0].t) i = count - 1;
            t0 = _keys[i].t;
            int j = (i + 1) % count;
            t1 = _keys[j].t;
            if (j <= i) t1 += 1f;
            float tt = t < t0 ? t + 1f : t;
            float u = (tt - t0) / MathF.Max(1e-6f, t1 - t0);
            return Blend(Wrap(i - 1), Wrap(i), Wrap(i + 1), Wrap(i + 2), u, euler);
        }
        if (t <= _keys[0].t) return Blend(0, 0, 0, 0, 0f, euler);
        if (t >= _keys[^1].t) return Blend(count - 1, count - 1, count - 1, count - 1, 0f, euler);
        i = 0;
        while (i < count - 2 && _keys[i + 1].t <= t) i++;
        t0 = _keys[i].t;
        t1 = _keys[i + 1].t;
        float v = (t - t0) / MathF.Max(1e-6f, t1 - t0);
        return Blend(Math.Max(0, i - 1), i, i + 1, Math.Min(count - 1, i + 2), v, euler);

        int Wrap(int k) => ((k % count) + count) % count;
    }

    private Vector3 Blend(int a, int b, int c, int d, float u, Vector3[] euler)
    {
        var pa = _keys[a].pose; var pb = _keys[b].pose; var pc = _keys[c].pose; var pd = _keys[d].pose;
        for (int k = 0; k < euler.Length; k++) euler[k] = CatmullRom(pa.Euler[k], pb.Euler[k], pc.Euler[k], pd.Euler[k], u);
        return CatmullRom(pa.Hips, pb.Hips, pc.Hips, pd.Hips, u);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}
