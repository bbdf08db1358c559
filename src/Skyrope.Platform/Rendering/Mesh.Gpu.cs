/*
 * Adds the GPU side of a mesh: its upload record, a draw-grouping number handed out on first read,
 * and the split into pieces that 16-bit indices can address. The split walks the triangles in
 * order, gathers their vertices in a local numbering and closes a piece whenever the next triangle
 * would not fit.
 */
using System.Numerics;
using RlMesh = Raylib_cs.Mesh;

namespace Skyrope.Platform.Rendering;

public sealed partial class Mesh
{
    private static int _nextRenderId;
    [NonSerialized] internal GpuMesh? gpu;
    [NonSerialized] private int _renderId;

    /// <summary>A small number unique to this mesh, used to group draws.</summary>
    internal int RenderId => _renderId != 0 ? _renderId : _renderId = Interlocked.Increment(ref _nextRenderId);

    /// <summary>
    /// Splits the mesh into pieces of at most <paramref name="maxVertices"/> vertices each, so every piece can be
    /// drawn with 16-bit indices. A mesh that already fits comes back as the only piece.
    /// </summary>
    public static List<Mesh> SplitByVertexLimit(Mesh mesh, int maxVertices = 65535)
    {
        var pieces = new List<Mesh>();
        // The same object comes back here, not a copy, so changing the piece changes the mesh.
        if (mesh.VertexCount <= maxVertices) { pieces.Add(mesh); return pieces; }
        // Maps a source vertex to its place in the current piece, or -1 when it is not in it yet.
        var remap = new int[mesh.VertexCount];
        Array.Fill(remap, -1);
        var used = new List<int>();
        var idx = new List<int>();
        // Closes the current piece. Attributes whose length differs from the vertex count are left
        // empty.
        void Flush()
        {
            if (idx.Count == 0) return;
            var p = new Mesh
            {
                Name = $"{mesh.Name}#{pieces.Count}",
                Positions = new Vector3[used.Count],
                Normals = mesh.Normals.Length == mesh.VertexCount ? new Vector3[used.Count] : Array.Empty<Vector3>(),
                TexCoords = mesh.TexCoords.Length == mesh.VertexCount ? new Vector2[used.Count] : Array.Empty<Vector2>(),
                Colors = mesh.Colors.Length == mesh.VertexCount ? new Color[used.Count] : Array.Empty<Color>(),
                Indices = idx.ToArray(),
            };
            for (int i = 0; i < used.Count; i++)
            {
                int s = used[i];
                p.Positions[i] = mesh.Positions[s];
                if (p.Normals.Length > 0) p.Normals[i] = mesh.Normals[s];
                if (p.TexCoords.Length > 0) p.TexCoords[i] = mesh.TexCoords[s];
                if (p.Colors.Length > 0) p.Colors[i] = mesh.Colors[s];
                // Resets only the entries this piece touched; a later piece that needs the vertex
                // gets its own copy.
                remap[s] = -1;
            }
            p.RecalculateBounds();
            pieces.Add(p);
            used.Clear();
            idx.Clear();
        }
        var ind = mesh.Indices;
        for (int t = 0; t + 2 < ind.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (remap[ind[t + k]] < 0) fresh++;
            // With a limit of 4, triangles (0,1,2) and (2,1,3) fill a piece; (4,5,6) needs 3 more,
            // so it starts the next one as 0,1,2. The limit must be at least 3.
            if (used.Count + fresh > maxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int s = ind[t + k];
                if (remap[s] < 0) { remap[s] = used.Count; used.Add(s); }
                idx.Add(remap[s]);
            }
        }
        // The last piece is still open when the loop ends.
        Flush();
        return pieces;
    }
}
