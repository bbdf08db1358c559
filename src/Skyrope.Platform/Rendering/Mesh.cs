using System.Numerics;

namespace Skyrope.Platform.Rendering;

/// <summary>
/// Triangle geometry kept on the CPU (positions, normals, texture coordinates, optional colours, indices);
/// the renderer uploads it on first use. Generators make the primitive shapes; <see cref="Combine"/> merges
/// static geometry into one batch.
/// </summary>
public sealed partial class Mesh
{
    public string Name { get; set; } = "mesh";
    public Vector3[] Positions { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] TexCoords { get; set; } = Array.Empty<Vector2>();
    /// <summary>Per-vertex colours (multiplied with the material colour), or empty.</summary>
    public Color[] Colors { get; set; } = Array.Empty<Color>();
    public int[] Indices { get; set; } = Array.Empty<int>();

    /// <summary>Axis-aligned bounds in the mesh's own space.</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    /// <summary>Grows each time the geometry is replaced, so uploaded copies know to refresh.</summary>
    public int Version { get; private set; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public void RecalculateBounds()
    {
        if (Positions.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; Version++; return; }
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        foreach (var p in Positions) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        BoundsMin = mn;
        BoundsMax = mx;
        Version++;
    }
}
