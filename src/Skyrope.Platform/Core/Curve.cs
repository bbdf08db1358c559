/*
 * Stores keyed values over time and interpolates between them. Evaluate walks to the segment
 * around the requested time and blends its two keys, so it needs the list in ascending time order.
 * The constructor that takes keys sorts them; code that edits the public list directly must call
 * Sort before evaluating again.
 */
namespace Skyrope.Platform.Core;

/// <summary>One key of a curve: a value at a time, with incoming and outgoing slopes.</summary>
[Serializable]
public struct CurveKey
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>A designer curve: cubic Hermite segments between keys, clamped before the first and after the last key.</summary>
[Serializable]
public sealed class Curve : IDeepCopyable
{
    public List<CurveKey> keys = new();

    public Curve() { }
    public Curve(params CurveKey[] keys) { this.keys.AddRange(keys); Sort(); }

    public static Curve Constant(float value) => new(new CurveKey(0, value), new CurveKey(1, value));

    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float s = (v1 - v0) / (t1 - t0);
        return new Curve(new CurveKey(t0, v0, s, s), new CurveKey(t1, v1, s, s));
    }

    /// <summary>Smooth start and end, flat tangents.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) => new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    public int Length => keys.Count;

    public void Sort() => keys.Sort((a, b) => a.time.CompareTo(b.time));

    public float Evaluate(float t)
    {
        int n = keys.Count;
        if (n == 0) return 0f;
        if (n == 1 || t <= keys[0].time) return keys[0].value;
        if (t >= keys[n - 1].time) return keys[n - 1].value;
        // Stopping at n - 2 keeps keys[i + 1] in range.
        int i = 0;
        while (i < n - 2 && t > keys[i + 1].time) i++;
        var a = keys[i];
        var b = keys[i + 1];
        float dt = b.time - a.time;
        if (dt <= 1e-9f) return b.value;
        float u = (t - a.time) / dt;
        float u2 = u * u, u3 = u2 * u;
        // Slopes are per unit of time while u runs from 0 to 1, hence the factor dt on both
        // tangents. With flat keys (0, 0) and (1, 10), t = 0.25 gives h01 = 0.15625 and a result
        // of 1.5625.
        float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    public object DeepCopy(Func<object, object> remap) => new Curve { keys = new List<CurveKey>(keys) };
}
