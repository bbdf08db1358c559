using System.Numerics;

namespace Skyrope.Platform.Rendering;

/// <summary>
/// The six planes of a camera's view volume, taken from a view-projection matrix (row-vector convention, as
/// <see cref="Matrix4x4"/> builds them). Plane normals point inwards.
/// </summary>
public struct ViewFrustum
{
    private Plane _left, _right, _bottom, _top, _near, _far;

    public static ViewFrustum FromMatrix(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var f = new ViewFrustum
        {
            _left = Norm(new Plane(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41)),
            _right = Norm(new Plane(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41)),
            _bottom = Norm(new Plane(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42)),
            _top = Norm(new Plane(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42)),
            // System.Numerics projections map depth to 0..1
            _near = Norm(new Plane(m.M13, m.M23, m.M33, m.M43)),
            _far = Norm(new Plane(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43)),
        };
        return f;
    }

    /// <summary>The frustum of a camera for a viewport of the given aspect ratio.</summary>
    public static ViewFrustum Of(Camera camera, float aspect) => FromMatrix(camera.ViewMatrix * camera.ProjectionMatrix(aspect));

    private static Plane Norm(Plane p)
    {
        float len = p.Normal.Length();
        return len > 1e-12f ? new Plane(p.Normal / len, p.D / len) : p;
    }

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public readonly bool Intersects(in Bounds b)
    {
        var c = b.Center;
        var e = b.Extents;
        return Inside(_left, c, e) && Inside(_right, c, e) && Inside(_bottom, c, e)
            && Inside(_top, c, e) && Inside(_near, c, e) && Inside(_far, c, e);
    }

    public readonly bool Contains(Vector3 p) =>
        Dist(_left, p) >= 0 && Dist(_right, p) >= 0 && Dist(_bottom, p) >= 0 && Dist(_top, p) >= 0 && Dist(_near, p) >= 0 && Dist(_far, p) >= 0;

    public readonly bool IntersectsSphere(Vector3 centre, float radius) =>
        Dist(_left, centre) >= -radius && Dist(_right, centre) >= -radius && Dist(_bottom, centre) >= -radius
        && Dist(_top, centre) >= -radius && Dist(_near, centre) >= -radius && Dist(_far, centre) >= -radius;

    private static float Dist(in Plane p, Vector3 v) => Vector3.Dot(p.Normal, v) + p.D;

    private static bool Inside(in Plane p, Vector3 c, Vector3 e)
    {
        float r = MathF.Abs(p.Normal.X) * e.X + MathF.Abs(p.Normal.Y) * e.Y + MathF.Abs(p.Normal.Z) * e.Z;
        return Dist(p, c) + r >= 0;
    }
}
