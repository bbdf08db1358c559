using System.Numerics;
using Jitter2.Collision.Shapes;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.Physics;

/// <summary>
/// Triangles for static geometry (the city). Each triangle is solid from its front side: the side its corners run
/// counter-clockwise, which is the side a rendered mesh's faces are seen from. Meant for static colliders or
/// kinematic bodies; triangles add nothing to a moving body's mass.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;
    private Vector3[]? vertices;
    private int[]? indices;

    [NonSerialized] private int _meshVersion = -1;

    /// <summary>The mesh whose positions and indices are used (read when the collider enters the world or the mesh changes).</summary>
    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            mesh = value;
            vertices = null;
            indices = null;
            MarkShapeDirty();
        }
    }

    /// <summary>Uses raw triangle data (copied) instead of a mesh.</summary>
    public void SetTriangles(ReadOnlySpan<Vector3> triangleVertices, ReadOnlySpan<int> triangleIndices)
    {
        if (triangleIndices.Length % 3 != 0) throw new ArgumentException("Triangle indices must come in threes.", nameof(triangleIndices));
        mesh = null;
        vertices = triangleVertices.ToArray();
        indices = triangleIndices.ToArray();
        MarkShapeDirty();
    }

    public int TriangleCount => (mesh != null ? mesh.Indices.Length : indices?.Length ?? 0) / 3;

    /// <summary>Notices a mesh replaced since the shapes were built.</summary>
    internal bool MeshChanged => mesh != null && mesh.Version != _meshVersion;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 pos, Quaternion rot)
    {
        var src = mesh != null ? mesh.Positions : vertices;
        var idx = mesh != null ? mesh.Indices : indices;
        _meshVersion = mesh?.Version ?? -1;
        if (src == null || idx == null || idx.Length < 3) return;
        var local = new Vector3[src.Length];
        for (int i = 0; i < src.Length; i++) local[i] = pos + Vector3.Transform((src[i] + Center) * scale, rot);
        TriangleMesh tm;
        try
        {
            tm = TriangleMesh.Create<Vector3>(local, idx.AsSpan(0, idx.Length - idx.Length % 3), ignoreDegenerated: true);
        }
        catch (Exception e)
        {
            Log.Error($"{Object.Path}: mesh collider triangles rejected: {e.Message}");
            return;
        }
        int count = tm.Indices.Length;
        for (int i = 0; i < count; i++) into.Add(new TrianglePart(this, tm, i));
    }

    internal override void DrawOutline(DebugLineList lines, Color color)
    {
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is not TriangleShape tri || tri.RigidBody == null) continue;
            if (!lines.HasRoom(3)) return;
            tri.GetWorldVertices(out var a, out var b, out var c);
            lines.Add(a.ToV(), b.ToV(), color);
            lines.Add(b.ToV(), c.ToV(), color);
            lines.Add(c.ToV(), a.ToV(), color);
        }
    }
}
