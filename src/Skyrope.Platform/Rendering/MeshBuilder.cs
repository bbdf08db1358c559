using System.Numerics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.Rendering;

/// <summary>
/// Collects vertices and triangles to become one mesh: shaped faces with flat normals, texture coordinates and
/// vertex colours (quads, boxes, cylinders, blobs, roofs), or single vertices joined by index (the primitive
/// shapes of <see cref="Mesh"/>). A face is seen from the side its corners run counter-clockwise around (the
/// side <c>cross(b - a, c - a)</c> points to), as the renderer and the mesh collider expect. The mesh gets
/// vertex colours when any vertex was given one.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _p = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _t = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();
    private bool _colored;

    public int VertexCount => _p.Count;
    public bool IsEmpty => _i.Count == 0;

    /// <summary>Texture coordinates of a quad's corners when none are given: metres across the face.</summary>
    public float UvScale = 1f;

    /// <summary>
    /// How finely round shapes are made (1 = as asked): below 1 cylinders and blobs get that share of their
    /// segments and rings (three segments and two rings at least), for coarse far versions of the same shapes.
    /// </summary>
    public float Detail = 1f;

    private int Finer(int count, int least) => Detail >= 1f ? count : Math.Max(least, (int)MathF.Round(count * Detail));

    public void Clear()
    {
        _p.Clear(); _n.Clear(); _t.Clear(); _c.Clear(); _i.Clear();
        _colored = false;
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh
        {
            Name = name,
            Positions = _p.ToArray(),
            Normals = _n.ToArray(),
            TexCoords = _t.ToArray(),
            Colors = _colored ? _c.ToArray() : Array.Empty<Color>(),
            Indices = _i.ToArray(),
        };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>Appends another buffer's triangles moved by a matrix.</summary>
    public void Append(MeshBuilder other, Matrix4x4 transform, Color? tint = null)
    {
        _colored |= other._colored || tint.HasValue;
        int baseIndex = _p.Count;
        for (int k = 0; k < other._p.Count; k++)
        {
            _p.Add(Vector3.Transform(other._p[k], transform));
            _n.Add(Vector3.Normalize(Vector3.TransformNormal(other._n[k], transform)));
            _t.Add(other._t[k]);
            _c.Add(tint.HasValue ? other._c[k] * tint.Value : other._c[k]);
        }
        for (int k = 0; k < other._i.Count; k++) _i.Add(other._i[k] + baseIndex);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) n = Vector3.Cross(c - a, d - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i0 = _p.Count;
        Add(a, n, ua, color); Add(b, n, ub, color); Add(c, n, uc, color); Add(d, n, ud, color);
        _i.Add(i0); _i.Add(i0 + 1); _i.Add(i0 + 2);
        _i.Add(i0); _i.Add(i0 + 2); _i.Add(i0 + 3);
    }

    /// <summary>A quad with texture coordinates in metres along its two edges.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        float w = Vector3.Distance(a, b) * UvScale, h = Vector3.Distance(a, d) * UvScale;
        Quad(a, b, c, d, new Vector2(0, h), new Vector2(w, h), new Vector2(w, 0), new Vector2(0, 0), color);
    }

    /// <summary>A flat rectangle x0..x1, z0..z1 facing up, texture coordinates from world x and z (so neighbours line up).</summary>
    public void Ground(float x0, float z0, float x1, float z1, float y, Color color)
    {
        var a = new Vector3(x0, y, z0);
        var b = new Vector3(x0, y, z1);
        var c = new Vector3(x1, y, z1);
        var d = new Vector3(x1, y, z0);
        Quad(a, b, c, d, Uv(a), Uv(b), Uv(c), Uv(d), color);
        static Vector2 Uv(Vector3 p) => new(p.X, -p.Z);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i0 = _p.Count;
        Add(a, n, new Vector2(a.X, -a.Z), color); Add(b, n, new Vector2(b.X, -b.Z), color); Add(c, n, new Vector2(c.X, -c.Z), color);
        _i.Add(i0); _i.Add(i0 + 1); _i.Add(i0 + 2);
    }

    private void Add(Vector3 p, Vector3 n, Vector2 t, Color c)
    {
        _p.Add(p); _n.Add(n); _t.Add(t); _c.Add(c);
        _colored = true;
    }

    /// <summary>Adds one vertex without a colour of its own and returns its index.</summary>
    public int Vertex(Vector3 p, Vector3 n, Vector2 t)
    {
        _p.Add(p); _n.Add(n); _t.Add(t); _c.Add(Color.White);
        return _p.Count - 1;
    }

    /// <summary>Joins three vertices by index into a triangle.</summary>
    public void Triangle(int a, int b, int c)
    {
        _i.Add(a); _i.Add(b); _i.Add(c);
    }

    /// <summary>Joins four vertices by index into a quad (triangles a-b-c and a-c-d).</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>
    /// A box turned <paramref name="yaw"/> degrees about +y, standing on <paramref name="bottomCenter"/>.
    /// The bottom face is left out unless asked for (most boxes stand on something).
    /// </summary>
    public void Box(Vector3 bottomCenter, Vector3 size, float yaw, Color color, bool withBottom = false, Color? topColor = null)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var r = Vector3.Transform(Vector3.UnitX, q) * (size.X * 0.5f);
        var f = Vector3.Transform(Vector3.UnitZ, q) * (size.Z * 0.5f);
        var u = new Vector3(0, size.Y, 0);
        OrientedBox(bottomCenter, r, u, f, color, withBottom, topColor);
    }

    /// <summary>A box from its bottom centre, half axes <paramref name="right"/> and <paramref name="forward"/> and its full <paramref name="up"/>.</summary>
    public void OrientedBox(Vector3 bottomCenter, Vector3 right, Vector3 up, Vector3 forward, Color color, bool withBottom = false, Color? topColor = null)
    {
        var b = bottomCenter;
        Vector3 p000 = b - right - forward, p100 = b + right - forward, p110 = b + right + forward, p010 = b - right + forward;
        Vector3 q000 = p000 + up, q100 = p100 + up, q110 = p110 + up, q010 = p010 + up;
        Quad(p100, p000, q000, q100, color);             // -forward
        Quad(p110, p100, q100, q110, color);             // +right
        Quad(p010, p110, q110, q010, color);             // +forward
        Quad(p000, p010, q010, q000, color);             // -right
        Quad(q010, q110, q100, q000, topColor ?? color); // top
        if (withBottom) Quad(p000, p100, p110, p010, color);
    }

    /// <summary>An upright cylinder (or cone frustum) on <paramref name="baseCenter"/>.</summary>
    public void Cylinder(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int segments, Color color, bool top = true, Color? capColor = null)
    {
        segments = Finer(segments, 3);
        var up = new Vector3(0, height, 0);
        for (int s = 0; s < segments; s++)
        {
            float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = baseCenter + d0 * bottomRadius;
            var b1 = baseCenter + d1 * bottomRadius;
            var t0 = baseCenter + up + d0 * topRadius;
            var t1 = baseCenter + up + d1 * topRadius;
            if (topRadius > 1e-4f) Quad(b1, b0, t0, t1, color);
            else Triangle(b1, b0, t0, color);
            if (top && topRadius > 1e-4f) Triangle(baseCenter + up, t1, t0, capColor ?? color);
        }
    }

    /// <summary>A low-poly ellipsoid (tree crowns, domes).</summary>
    public void Blob(Vector3 center, Vector3 radii, int rings, int segments, Color color, float wobble = 0f, int seed = 0)
    {
        rings = Finer(rings, 2);
        segments = Finer(segments, 4);
        var pts = new Vector3[(rings + 1) * (segments + 1)];
        for (int r = 0; r <= rings; r++)
        {
            float phi = r / (float)rings * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float th = (s % segments) / (float)segments * MathF.Tau;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                float k = 1f;
                if (wobble > 0f && r > 0 && r < rings)
                {
                    uint h = (uint)(r * 73856093) ^ (uint)((s % segments) * 19349663) ^ (uint)(seed * 83492791);
                    k += ((h % 1000) / 1000f - 0.5f) * wobble;
                }
                pts[r * (segments + 1) + s] = center + dir * radii * k;
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = pts[r * (segments + 1) + s];
                var b = pts[r * (segments + 1) + s + 1];
                var c = pts[(r + 1) * (segments + 1) + s + 1];
                var d = pts[(r + 1) * (segments + 1) + s];
                // shade the underside a little so crowns read as round
                float shade = 1f - 0.25f * (r + 0.5f) / rings;
                var col = new Color(color.R * shade, color.G * shade, color.B * shade, color.A);
                if (r == 0) Triangle(a, c, d, col);
                else if (r == rings - 1) Triangle(a, b, d, col);
                else Quad(a, b, c, d, col);
            }
    }

    /// <summary>
    /// A pitched roof over a rectangle (centre, sizes along x and z) starting at <paramref name="eave"/>, rising
    /// <paramref name="rise"/>, the ridge along x or z, with a small overhang.
    /// </summary>
    public void GableRoof(Vector3 center, float sx, float sz, float eave, float rise, bool ridgeAlongX, Color roof, Color gable, float overhang = 0.45f)
    {
        // work in a frame where the ridge runs along local x
        Vector3 ax = ridgeAlongX ? Vector3.UnitX : Vector3.UnitZ;
        Vector3 az = ridgeAlongX ? Vector3.UnitZ : -Vector3.UnitX;
        float len = (ridgeAlongX ? sx : sz) * 0.5f, wid = (ridgeAlongX ? sz : sx) * 0.5f;
        var c = new Vector3(center.X, eave, center.Z);
        var ridge0 = c - ax * (len + overhang) + Vector3.UnitY * rise;
        var ridge1 = c + ax * (len + overhang) + Vector3.UnitY * rise;
        float drop = overhang * rise / MathF.Max(wid, 0.1f);
        var e00 = c - ax * (len + overhang) - az * (wid + overhang) - Vector3.UnitY * drop;
        var e10 = c + ax * (len + overhang) - az * (wid + overhang) - Vector3.UnitY * drop;
        var e01 = c - ax * (len + overhang) + az * (wid + overhang) - Vector3.UnitY * drop;
        var e11 = c + ax * (len + overhang) + az * (wid + overhang) - Vector3.UnitY * drop;
        Quad(e10, e00, ridge0, ridge1, roof);
        Quad(e01, e11, ridge1, ridge0, roof);
        // undersides so the overhang is not see-through from below
        Quad(e00, e10, ridge1, ridge0, roof * 0.6f);
        Quad(e11, e01, ridge0, ridge1, roof * 0.6f);
        // gable ends, flush with the walls
        var g0 = c - ax * len;
        var g1 = c + ax * len;
        Triangle(g0 - az * wid, g0 + az * wid, g0 + Vector3.UnitY * rise, gable);
        Triangle(g1 + az * wid, g1 - az * wid, g1 + Vector3.UnitY * rise, gable);
    }
}
