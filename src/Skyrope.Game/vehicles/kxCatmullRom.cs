using System.Numerics;

namespace Skyrope.Game.vehicles;

/// <summary>
/// A uniform Catmull-Rom spline through <see cref="controlPoints"/>, sampled once into <see cref="splinePoints"/>
/// (<see cref="resolution"/> samples a segment). A seat carries one in its vehicle's space as the path a rider
/// follows into and out of it. Each segment is a cubic Hermite curve whose tangents are half the difference of the
/// neighbouring points. After changing the points, the resolution or <see cref="closedLoop"/>, call
/// <see cref="GenerateSplinePoints"/> again.
/// <para>
/// A resolution below 2 samples as 2 (one sample a segment cannot reach the segment's end); a single control
/// point gives a one-sample table at that point, none an empty table, and <see cref="GetPoint"/> answers the
/// nearest end for a <c>t</c> outside 0 … 1 and the origin for an empty table.
/// </para>
/// </summary>
[Serializable]
public sealed class kxCatmullRom
{
    public const int POINT_COUNT = 5;

    public int resolution = 20;
    public bool closedLoop;
    public List<Vector3> controlPoints = Enumerable.Repeat(new Vector3(0f, 1f, 0f), POINT_COUNT).ToList();
    public CatmullRomPoint[] splinePoints = Array.Empty<CatmullRomPoint>();

    public kxCatmullRom() => GenerateSplinePoints();

    public kxCatmullRom(IEnumerable<Vector3> points, int resolution, bool closedLoop)
    {
        controlPoints = points.ToList();
        this.resolution = resolution;
        this.closedLoop = closedLoop;
        GenerateSplinePoints();
    }

    /// <summary>Samples a segment: the resolution, but never fewer than two.</summary>
    private int Samples => Math.Max(2, resolution);

    private int SegmentCount
    {
        get
        {
            int n = controlPoints.Count;
            if (n < 2) return 0;
            return closedLoop ? n : n - 1;
        }
    }

    public void AllocateSplinePoints()
    {
        int n = controlPoints.Count;
        splinePoints = n == 0 ? Array.Empty<CatmullRomPoint>()
            : n == 1 ? new CatmullRomPoint[1]
            : new CatmullRomPoint[Samples * SegmentCount];
    }

    public void GenerateSplinePoints()
    {
        AllocateSplinePoints();
        int n = controlPoints.Count;
        if (n == 1)
        {
            splinePoints[0] = new CatmullRomPoint(controlPoints[0], Vector3.Zero, Vector3.Zero);
            return;
        }
        int segments = SegmentCount;
        int res = Samples;
        for (int i = 0; i < segments; i++)
        {
            var p1 = controlPoints[i];
            bool last = i == segments - 1;
            var p2 = closedLoop && last ? controlPoints[0] : controlPoints[i + 1];
            var p0 = i == 0 ? (closedLoop ? controlPoints[n - 1] : p1) : controlPoints[i - 1];
            var p3 = !closedLoop && i >= n - 2 ? p2 : controlPoints[(i + 2) % n];
            var m1 = (p2 - p0) * 0.5f;
            var m2 = (p3 - p1) * 0.5f;
            // the last segment lands its last sample on t = 1; the others leave their end to the next segment
            float step = last ? 1f / (res - 1) : 1f / res;
            for (int j = 0; j < res; j++) splinePoints[i * res + j] = Evaluate(p1, p2, m1, m2, j * step);
        }
    }

    public static CatmullRomPoint Evaluate(Vector3 start, Vector3 end, Vector3 tanPoint1, Vector3 tanPoint2, float t)
    {
        var tangent = CalculateTangent(start, end, tanPoint1, tanPoint2, t);
        return new CatmullRomPoint(CalculatePosition(start, end, tanPoint1, tanPoint2, t), tangent, NormalFromTangent(tangent));
    }

    public static Vector3 CalculatePosition(Vector3 start, Vector3 end, Vector3 tanPoint1, Vector3 tanPoint2, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return (2f * t3 - 3f * t2 + 1f) * start + (t3 - 2f * t2 + t) * tanPoint1 + (-2f * t3 + 3f * t2) * end + (t3 - t2) * tanPoint2;
    }

    public static Vector3 CalculateTangent(Vector3 start, Vector3 end, Vector3 tanPoint1, Vector3 tanPoint2, float t)
    {
        float t2 = t * t;
        var d = (6f * t2 - 6f * t) * start + (3f * t2 - 4f * t + 1f) * tanPoint1 + (-6f * t2 + 6f * t) * end + (3f * t2 - 2f * t) * tanPoint2;
        float len = d.Length();
        return len > 0.00001f ? d / len : Vector3.Zero;
    }

    public static Vector3 NormalFromTangent(Vector3 tangent)
    {
        var c = Vector3.Cross(tangent, Vector3.UnitY);
        float len = c.Length();
        return len > 0.00001f ? c / len * 0.5f : Vector3.Zero;
    }

    /// <summary>The sample at <paramref name="t"/> (0 … 1) along the table.</summary>
    public Vector3 GetPoint(float t)
    {
        int count = splinePoints.Length;
        if (count == 0) return Vector3.Zero;
        float mapped = kxMath.Remap(t, 0f, 1f, 0f, count);
        int k = float.IsNaN(mapped) ? 0 : (int)Math.Clamp(MathF.Truncate(mapped), 0f, count - 1);
        return splinePoints[k].position;
    }
}
