/*
 * Turns CPU meshes and textures into raylib GPU buffers and hands back the uploaded copy for
 * drawing. BeginFrame has to run before a frame's lookups, because it sets the frame number that
 * Get stamps on a mesh. Get checks the mesh, claims a record for it and lets Refresh fill the
 * buffers when the versions differ. The upload state sits on the mesh or texture itself along with
 * its owning cache, so a cache can tell its own copies from another's. Idle meshes are released by
 * BeginFrame, while textures stay until Dispose.
 */
using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Skyrope.Platform.Rendering;

/// <summary>The uploaded copy of a mesh: one or more 16-bit-indexed pieces.</summary>
internal sealed class GpuMesh
{
    public RlMesh[] Parts = Array.Empty<RlMesh>();
    public int[] PartVertexCounts = Array.Empty<int>();
    public int[] PartTriangleCounts = Array.Empty<int>();
    /// <summary>
    /// Mesh version the buffers were last filled from; -1 until Refresh has run.
    /// </summary>
    public int Version = -1;
    public long LastUsedFrame;
    public GpuCache Owner = null!;
    public int TriangleCount;
}

/// <summary>
/// Meshes and textures uploaded to the GPU of the open window. Uploads happen on first use and again whenever the
/// CPU copy's version changes; copies not drawn for a long while are released.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private readonly List<Mesh> _meshes = new();
    private readonly List<Texture> _textures = new();
    private long _frame;
    private const int ReleaseAfterFrames = 900;

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    /// <summary>
    /// Sweeps on every 300th frame only. A mesh last used at frame 100 survives the sweep at 900
    /// (idle for 800) and is released at 1200 (idle for 1100).
    /// </summary>
    public void BeginFrame(long frame)
    {
        _frame = frame;
        if (frame % 300 != 0) return;
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            var g = _meshes[i].gpu;
            if (g != null && frame - g.LastUsedFrame > ReleaseAfterFrames)
            {
                Unload(_meshes[i]);
                _meshes.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Meshes already reported as broken. Add returns false for a repeat, which keeps the log to
    /// one entry until the mesh passes Valid again.
    /// </summary>
    private readonly HashSet<Mesh> _refused = new();

    /// <summary>
    /// Returns null when there is no full triangle to draw or an index is out of range. Edits are
    /// noticed only through Version: arrays changed under the same version keep their old buffers.
    /// </summary>
    public GpuMesh? Get(Mesh mesh)
    {
        if (mesh.VertexCount == 0 || mesh.Indices.Length < 3) return null;
        var g = mesh.gpu;
        if (g == null || g.Version != mesh.Version)
        {
            // a broken mesh is skipped (and reported once) rather than handed to the GPU
            if (!Valid(mesh))
            {
                if (_refused.Add(mesh)) Skyrope.Platform.Diagnostics.Log.Error($"mesh '{mesh.Name}' has an index outside its {mesh.VertexCount} vertices; it is not drawn");
                return null;
            }
            _refused.Remove(mesh);
        }
        // Nothing is unloaded here, because the old handle numbers could name other buffers in
        // this window.
        if (g != null && !ReferenceEquals(g.Owner, this)) g = null; // uploaded by a window that is gone
        if (g == null)
        {
            g = new GpuMesh { Owner = this };
            mesh.gpu = g;
            _meshes.Add(mesh);
        }
        if (g.Version != mesh.Version) Refresh(mesh, g);
        g.LastUsedFrame = _frame;
        return g;
    }

    /// <summary>
    /// The cast to uint turns a negative index into a huge one, so a single comparison catches both
    /// ends. Leftover indices are not checked: of 8, only the first 6 form triangles.
    /// </summary>
    private static bool Valid(Mesh mesh)
    {
        var ind = mesh.Indices;
        uint n = (uint)mesh.VertexCount;
        int usable = ind.Length - ind.Length % 3;
        for (int i = 0; i < usable; i++) if ((uint)ind[i] >= n) return false;
        return true;
    }

    /// <summary>
    /// Overwrites the buffers in place when each piece keeps its vertex and triangle counts, and
    /// otherwise frees and rebuilds them all. A new record has no parts, so it takes the rebuild
    /// path.
    /// </summary>
    private static void Refresh(Mesh mesh, GpuMesh g)
    {
        var pieces = Mesh.SplitByVertexLimit(mesh);
        bool sameShape = g.Parts.Length == pieces.Count;
        for (int i = 0; sameShape && i < pieces.Count; i++)
            sameShape = g.PartVertexCounts[i] == pieces[i].VertexCount && g.PartTriangleCounts[i] == pieces[i].TriangleCount;
        if (sameShape)
        {
            for (int i = 0; i < pieces.Count; i++)
            {
                // This copies the struct, but its pointers still lead to the arrays allocated at
                // upload, so Fill writes into those.
                var part = g.Parts[i];
                Fill(ref part, pieces[i]);
                // Slots follow raylib's order: positions, texture coordinates, normals, colours.
                // Sizes are in bytes, so 4 vertices take 48, 32, 48 and 16, and 2 triangles take
                // 12 bytes of indices.
                Raylib.UpdateMeshBuffer(part, 0, part.Vertices, part.VertexCount * 3 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(part, 1, part.TexCoords, part.VertexCount * 2 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(part, 2, part.Normals, part.VertexCount * 3 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(part, 3, part.Colors, part.VertexCount * 4, 0);
                Raylib.UpdateMeshBuffer(part, RlMesh.VboIdIndexIndices, part.Indices, part.TriangleCount * 3 * sizeof(ushort), 0);
            }
        }
        else
        {
            foreach (var p in g.Parts) Raylib.UnloadMesh(p);
            g.Parts = new RlMesh[pieces.Count];
            g.PartVertexCounts = new int[pieces.Count];
            g.PartTriangleCounts = new int[pieces.Count];
            for (int i = 0; i < pieces.Count; i++)
            {
                var part = new RlMesh { VertexCount = pieces[i].VertexCount, TriangleCount = pieces[i].TriangleCount };
                part.AllocVertices();
                part.AllocTexCoords();
                part.AllocNormals();
                part.AllocColors();
                part.AllocIndices();
                Fill(ref part, pieces[i]);
                // UploadMesh writes the buffer ids into the struct, so the part is stored only
                // afterwards.
                Raylib.UploadMesh(ref part, false);
                g.Parts[i] = part;
                g.PartVertexCounts[i] = part.VertexCount;
                g.PartTriangleCounts[i] = part.TriangleCount;
            }
        }
        g.TriangleCount = mesh.TriangleCount;
        g.Version = mesh.Version;
    }

    /// <summary>
    /// Expects the arrays of r to be allocated for the counts of m. Missing attributes get
    /// defaults: zero texture coordinates, an upward normal and white.
    /// </summary>
    private static void Fill(ref RlMesh r, Mesh m)
    {
        int n = m.VertexCount;
        float* v = r.Vertices, t = r.TexCoords, nn = r.Normals;
        byte* c = r.Colors;
        for (int i = 0; i < n; i++)
        {
            var p = m.Positions[i];
            v[i * 3] = p.X; v[i * 3 + 1] = p.Y; v[i * 3 + 2] = p.Z;
            var uv = i < m.TexCoords.Length ? m.TexCoords[i] : Vector2.Zero;
            t[i * 2] = uv.X; t[i * 2 + 1] = uv.Y;
            var no = i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY;
            nn[i * 3] = no.X; nn[i * 3 + 1] = no.Y; nn[i * 3 + 2] = no.Z;
            var col = i < m.Colors.Length ? m.Colors[i] : Color.White;
            var (cr, cg, cb, ca) = col.ToBytes();
            c[i * 4] = cr; c[i * 4 + 1] = cg; c[i * 4 + 2] = cb; c[i * 4 + 3] = ca;
        }
        ushort* ix = r.Indices;
        var src = m.Indices;
        int count = r.TriangleCount * 3;
        // The cast loses nothing: a piece has at most 65535 vertices, so its highest index is
        // 65534.
        for (int i = 0; i < count; i++) ix[i] = (ushort)src[i];
    }

    /// <summary>
    /// A texture last claimed by another cache is reset and uploaded afresh. Id 0 means not
    /// uploaded, so a failed load is tried again on the next call.
    /// </summary>
    public Texture2D Get(Texture texture)
    {
        if (!ReferenceEquals(texture.gpuOwner, this))
        {
            texture.gpuOwner = this;
            texture.gpu = default;
            texture.gpuVersion = -1;
            _textures.Add(texture);
        }
        if (texture.gpu.Id == 0)
        {
            fixed (byte* p = texture.Pixels)
            {
                var img = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture.gpu = Raylib.LoadTextureFromImage(img);
            }
            ApplySampling(texture);
            texture.gpuVersion = texture.Version;
        }
        else if (texture.gpuVersion != texture.Version)
        {
            // Replaces the pixels of the existing GPU texture, which keeps the size it was created
            // with.
            fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(texture.gpu, p);
            ApplySampling(texture);
            texture.gpuVersion = texture.Version;
        }
        return texture.gpu;
    }

    /// <summary>
    /// Runs after each pixel upload, since UpdateTexture writes only the base level and the mipmaps
    /// must be built again from it.
    /// </summary>
    private static void ApplySampling(Texture texture)
    {
        var t = texture.gpu;
        // A power of two shares no bit with the number below it: 256 & 255 is 0, while 300 & 299
        // is 296. Other sizes go without mipmaps and fall back to bilinear or point filtering.
        bool pot = (t.Width & (t.Width - 1)) == 0 && (t.Height & (t.Height - 1)) == 0;
        if (texture.Smooth && pot && t.Width > 1)
        {
            Raylib.GenTextureMipmaps(ref t);
            // GenTextureMipmaps changes the mipmap count in the local struct, so it is copied
            // back.
            texture.gpu = t;
            Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(t, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(t, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    /// <summary>Frees the uploaded copy of a mesh that will not be drawn again.</summary>
    public void Release(Mesh mesh)
    {
        // A copy owned by another cache is left alone.
        if (mesh.gpu == null || !ReferenceEquals(mesh.gpu.Owner, this)) return;
        if (Raylib.IsWindowReady()) Unload(mesh);
        mesh.gpu = null;
        _meshes.Remove(mesh);
    }

    /// <summary>
    /// Clears the mesh's record but not its entry in _meshes; callers remove that themselves.
    /// </summary>
    private static void Unload(Mesh mesh)
    {
        var g = mesh.gpu;
        if (g == null) return;
        foreach (var p in g.Parts) Raylib.UnloadMesh(p);
        g.Parts = Array.Empty<RlMesh>();
        mesh.gpu = null;
    }

    /// <summary>Releases everything; call while the window is still open.</summary>
    public void Dispose()
    {
        // Once the window is closed the handles are void, so the records are then only forgotten,
        // without calls to raylib.
        bool live = Raylib.IsWindowReady();
        foreach (var m in _meshes)
        {
            if (live) Unload(m);
            m.gpu = null;
        }
        _meshes.Clear();
        foreach (var t in _textures)
        {
            if (live && t.gpu.Id != 0 && ReferenceEquals(t.gpuOwner, this)) Raylib.UnloadTexture(t.gpu);
            t.gpu = default;
            t.gpuOwner = null;
            t.gpuVersion = -1;
        }
        _textures.Clear();
    }
}
