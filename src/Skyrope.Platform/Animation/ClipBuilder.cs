using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Animation;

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
