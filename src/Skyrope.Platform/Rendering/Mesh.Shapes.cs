/*
 * Generates primitive meshes and merges placed meshes into one. The shape methods add vertices to
 * a MeshBuilder, join them by index arithmetic that relies on the order they were added in, and
 * finish with ToMesh. Faces are wound counter-clockwise seen from outside, so a change to vertex
 * order or angle direction must keep that. Combine skips the builder and fills arrays sized in
 * advance.
 */
using System.Numerics;

namespace Skyrope.Platform.Rendering;

/// <summary>Generators of the primitive shapes, all centred on the origin, Y up.</summary>
public sealed partial class Mesh
{
    /// <summary>A box of the given size; texture coordinates span each face once (or per metre when <paramref name="uvPerMetre"/>).</summary>
    public static Mesh Box(Vector3 size, bool uvPerMetre = false)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        // Adds one face with its own four corners, so normals stay flat and edges hard. The
        // directions u and v span the face, and u × v must equal n or the winding turns inwards.
        void Face(Vector3 n, Vector3 u, Vector3 v, float uLen, float vLen)
        {
            // The dot product picks the half size along the normal. For size (2,4,6) and n = -Z it
            // is 3, so the face centre is (0,0,-3).
            var c = n * new Vector3(h.X, h.Y, h.Z).Dot(Vector3.Abs(n));
            var du = u * (uLen * 0.5f);
            var dv = v * (vLen * 0.5f);
            // Per metre, a face 2 wide runs u from 0 to 2, so the texture repeats twice if it is
            // set to wrap.
            float su = uvPerMetre ? uLen : 1f, sv = uvPerMetre ? vLen : 1f;
            int i0 = b.Vertex(c - du - dv, n, new Vector2(0, sv));
            int i1 = b.Vertex(c + du - dv, n, new Vector2(su, sv));
            int i2 = b.Vertex(c + du + dv, n, new Vector2(su, 0));
            int i3 = b.Vertex(c - du + dv, n, new Vector2(0, 0));
            b.Quad(i0, i1, i2, i3);
        }
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, size.X, size.Y);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, size.X, size.Y);
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, size.Z, size.Y);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, size.Z, size.Y);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, size.X, size.Z);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, size.X, size.Z);
        return b.ToMesh("box");
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>A flat square in the XZ plane facing up.</summary>
    public static Mesh Plane(float width, float depth, float uvRepeat = 1f)
    {
        var b = new MeshBuilder();
        float hx = width / 2, hz = depth / 2;
        // Corners go round as on the top face of Box, which makes the front side face up.
        int i0 = b.Vertex(new(-hx, 0, hz), Vector3.UnitY, new(0, uvRepeat));
        int i1 = b.Vertex(new(hx, 0, hz), Vector3.UnitY, new(uvRepeat, uvRepeat));
        int i2 = b.Vertex(new(hx, 0, -hz), Vector3.UnitY, new(uvRepeat, 0));
        int i3 = b.Vertex(new(-hx, 0, -hz), Vector3.UnitY, new(0, 0));
        b.Quad(i0, i1, i2, i3);
        return b.ToMesh("plane");
    }

    public static Mesh Sphere(float radius, int rings = 12, int segments = 16)
    {
        var b = new MeshBuilder();
        // Builds rings + 1 rows of segments + 1 vertices, 221 by default. The last column repeats
        // the first position with u = 1, so the texture closes without running backwards across
        // the seam.
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float phi = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float th = u * MathF.PI * 2f;
                // At both poles sin(phi) is about 0, so the whole row collapses to one point and
                // one triangle of each quad there has practically no area.
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Vertex(n * radius, n, new Vector2(u, v));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // The vertex below a is one row further on. With 16 segments, r = 1 and s = 2 give
                // a = 19 and c = 36, hence the quad 19, 20, 37, 36.
                int a = r * row + s, c = a + row;
                b.Quad(a, a + 1, c + 1, c);
            }
        return b.ToMesh("sphere");
    }

    /// <summary>A cylinder along Y of the given height, capped at both ends.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16) => Frustum(radius, radius, height, segments);

    /// <summary>A capped cone frustum along Y (bottom radius, top radius).</summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 16)
    {
        var b = new MeshBuilder();
        float hy = height / 2;
        // Tilts the side normals to stand square on the slanted wall. Radii 2 and 1 over height 2
        // give 0.5, so the normal is along (1, 0.5) and the wall along (-1, 2), whose dot product
        // is 0. The lower limit on the height prevents division by zero.
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-5f);
        for (int s = 0; s <= segments; s++)
        {
            float u = s / (float)segments;
            float th = u * MathF.PI * 2f;
            var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            b.Vertex(dir * bottomRadius + new Vector3(0, -hy, 0), n, new Vector2(u, 1));
            b.Vertex(dir * topRadius + new Vector3(0, hy, 0), n, new Vector2(u, 0));
        }
        for (int s = 0; s < segments; s++)
        {
            // Vertices come in pairs, bottom at 2s and top at 2s + 1, so the next column starts at
            // a + 2.
            int a = s * 2;
            b.Quad(a, a + 1, a + 3, a + 2);
        }
        // The caps get their own vertices because their normals point straight up or down, unlike
        // those of the side.
        foreach (var (y, r, ny) in new[] { (hy, topRadius, 1f), (-hy, bottomRadius, -1f) })
        {
            // An end that narrows to a point, as on a cone, needs no cap.
            if (r <= 1e-5f) continue;
            var n = new Vector3(0, ny, 0);
            int centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = b.VertexCount;
            for (int s = 0; s <= segments; s++)
            {
                float th = s / (float)segments * MathF.PI * 2f;
                b.Vertex(new Vector3(MathF.Cos(th) * r, y, MathF.Sin(th) * r), n, new Vector2(0.5f + MathF.Cos(th) * 0.5f, 0.5f + MathF.Sin(th) * 0.5f));
            }
            for (int s = 0; s < segments; s++)
            {
                // Growing angles run clockwise seen from above, so the top cap swaps its last two
                // corners and the bottom cap does not.
                if (ny > 0) b.Triangle(centre, first + s + 1, first + s);
                else b.Triangle(centre, first + s, first + s + 1);
            }
        }
        return b.ToMesh("cylinder");
    }

    /// <summary>A capsule along Y whose total height includes both hemispherical ends.</summary>
    public static Mesh Capsule(float radius, float height, int rings = 8, int segments = 16)
    {
        var b = new MeshBuilder();
        // Half the length of the straight part: height 3 and radius 0.5 give 1. A height below
        // twice the radius gives 0, so the result is a sphere of that radius, taller than asked
        // for.
        float half = MathF.Max(0f, height / 2f - radius);
        // The equator row occurs twice, once per hemisphere. With 8 rings, rows 8 and 9 both have
        // phi = π/2 but sit at +half and -half, and the band of quads between them forms the
        // straight side.
        int totalRings = rings * 2 + 1;
        for (int r = 0; r <= totalRings; r++)
        {
            float phi;
            float yOff;
            if (r <= rings) { phi = r / (float)rings * MathF.PI / 2f; yOff = half; }
            else { phi = MathF.PI / 2f + (r - rings - 1) / (float)rings * MathF.PI / 2f; yOff = -half; }
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float th = u * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Vertex(n * radius + new Vector3(0, yOff, 0), n, new Vector2(u, r / (float)totalRings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < totalRings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                b.Quad(a, a + 1, c + 1, c);
            }
        return b.ToMesh("capsule");
    }

    /// <summary>Merges meshes placed by their matrices into one, with an optional colour per part.</summary>
    public static Mesh Combine(IReadOnlyList<(Mesh mesh, Matrix4x4 transform, Color? color)> parts, string name = "batch")
    {
        int vc = 0, ic = 0;
        foreach (var p in parts) { vc += p.mesh.VertexCount; ic += p.mesh.Indices.Length; }
        var pos = new Vector3[vc];
        var nor = new Vector3[vc];
        var uv = new Vector2[vc];
        var col = new Color[vc];
        var idx = new int[ic];
        bool anyColor = false;
        int vo = 0, io = 0;
        foreach (var (mesh, m, c) in parts)
        {
            // Normals need the inverse transpose to stay square to the surface under uneven scale.
            // Scaling X by 2 takes the direction (1,1,0) to (0.5,1,0) before it is normalised.
            Matrix4x4.Invert(m, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                pos[vo + i] = Vector3.Transform(mesh.Positions[i], m);
                nor[vo + i] = i < mesh.Normals.Length ? Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], nm)) : Vector3.UnitY;
                uv[vo + i] = i < mesh.TexCoords.Length ? mesh.TexCoords[i] : Vector2.Zero;
                var vcColor = i < mesh.Colors.Length ? mesh.Colors[i] : Color.White;
                // The part's colour tints the vertex colours by multiplication instead of
                // replacing them.
                col[vo + i] = c.HasValue ? vcColor * c.Value : vcColor;
            }
            // If no part brings a colour, the result gets an empty colour array rather than one
            // full of white.
            anyColor |= c.HasValue || mesh.Colors.Length > 0;
            // Shifts indices past the vertices already placed: after a part with 4 vertices, index
            // 2 of the next becomes 6. The offsets may move on only once the part is copied.
            for (int i = 0; i < mesh.Indices.Length; i++) idx[io + i] = mesh.Indices[i] + vo;
            vo += mesh.VertexCount;
            io += mesh.Indices.Length;
        }
        var result = new Mesh { Name = name, Positions = pos, Normals = nor, TexCoords = uv, Colors = anyColor ? col : Array.Empty<Color>(), Indices = idx };
        result.RecalculateBounds();
        return result;
    }
}

/// <summary>
/// Lets Box call the dot product on a vector, where System.Numerics has it as a static method.
/// </summary>
internal static class VectorDot
{
    public static float Dot(this Vector3 a, Vector3 b) => Vector3.Dot(a, b);
}
