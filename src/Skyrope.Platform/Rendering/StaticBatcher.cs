using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Rendering;

/// <summary>
/// Merges renderers marked static that share a material into a few large meshes, one per material, layer and
/// ground cell (so the merged meshes can still be culled). A member that moves leaves its batch for good and is
/// drawn on its own from then on; one that changes mesh, material or layer moves to the batch that fits; one that
/// is disabled or destroyed drops out. Batches that lose or gain members are rebuilt. Renderers with different cull
/// distances (or least distances) never share a batch, so a batch can be dropped by distance as a whole.
/// </summary>
public sealed class StaticBatcher
{
    private readonly List<StaticBatch> _batches = new();
    private readonly Dictionary<(int material, int layer, int x, int z, float cull, float min), StaticBatch> _byKey = new();
    private readonly List<MeshRenderer> _pending = new();
    private readonly List<(Mesh mesh, Matrix4x4 transform, Color? color)> _parts = new();
    private int _stamp;

    /// <summary>Side of the square ground cells, metres.</summary>
    public float CellSize { get; }
    public IReadOnlyList<StaticBatch> Batches => _batches;
    /// <summary>Called with each merged mesh that is replaced, so its uploaded copy can be freed.</summary>
    internal Action<Mesh>? Retired;

    public StaticBatcher(float cellSize = 64f) => CellSize = cellSize;

    /// <summary>True for a renderer the batcher takes: static, with a mesh and an opaque material.</summary>
    public static bool CanBatch(MeshRenderer r) =>
        r.IsStatic && !r.leftBatch && r.Mesh != null && r.Material != null && !r.Material.Transparent && r.Mesh.VertexCount > 0;

    /// <summary>Brings the batches up to date with the enabled renderers of <paramref name="engine"/>.</summary>
    public void Refresh(Engine engine)
    {
        _stamp++;
        var active = MeshRenderer.Active;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.IsDestroyed || !ReferenceEquals(r.Engine, engine)) continue;
            if (r.batch != null && !ReferenceEquals(r.batch.Owner, this)) r.batch = null;
            if (r.batch != null)
            {
                if (Moved(r))
                {
                    // something that moves is drawn on its own from now on
                    r.batch.Dirty = true;
                    r.batch = null;
                    r.leftBatch = true;
                    continue;
                }
                if (Restyled(r))
                {
                    // a new mesh, material or layer: it joins the batch that fits it now
                    r.batch.Dirty = true;
                    r.batch = null;
                    if (CanBatch(r)) _pending.Add(r);
                    continue;
                }
                r.seenStamp = _stamp;
                continue;
            }
            if (CanBatch(r)) _pending.Add(r);
        }

        // members that were disabled or destroyed since the last refresh
        foreach (var b in _batches)
        {
            if (b.Dirty) continue;
            foreach (var m in b.Members)
                if (m.seenStamp != _stamp || !ReferenceEquals(m.batch, b)) { b.Dirty = true; break; }
        }

        foreach (var r in _pending)
        {
            var wb = Bounds.Of(r.Mesh!).Transformed(r.Transform.LocalToWorld);
            var c = wb.Center;
            var key = (r.Material!.RenderId, r.Object.Layer, (int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize), r.CullDistance, r.MinDistance);
            if (!_byKey.TryGetValue(key, out var b))
            {
                b = new StaticBatch { Owner = this, Material = r.Material, Layer = r.Object.Layer, Cell = (key.Item3, key.Item4), CullDistance = r.CullDistance, MinDistance = r.MinDistance };
                _byKey[key] = b;
                _batches.Add(b);
            }
            b.Members.Add(r);
            r.batch = b;
            r.seenStamp = _stamp;
            b.Dirty = true;
        }
        _pending.Clear();

        for (int i = _batches.Count - 1; i >= 0; i--)
        {
            var b = _batches[i];
            if (!b.Dirty) continue;
            int w = 0;
            for (int k = 0; k < b.Members.Count; k++)
            {
                var m = b.Members[k];
                bool stays = m.seenStamp == _stamp && ReferenceEquals(m.batch, b) && !m.IsDestroyed;
                if (stays) b.Members[w++] = m;
                else if (ReferenceEquals(m.batch, b)) m.batch = null; // picked up again if it comes back
            }
            b.Members.RemoveRange(w, b.Members.Count - w);
            if (b.Mesh != null) Retired?.Invoke(b.Mesh);
            b.Mesh = null;
            b.Dirty = false;
            if (b.Members.Count == 0)
            {
                _batches.RemoveAt(i);
                _byKey.Remove((b.Material.RenderId, b.Layer, b.Cell.x, b.Cell.z, b.CullDistance, b.MinDistance));
                continue;
            }
            Build(b);
        }
    }

    private static bool Moved(MeshRenderer r) => r.Transform.ChangeCount != r.batchedTransformStamp || !r.IsStatic;

    private static bool Restyled(MeshRenderer r) =>
        !ReferenceEquals(r.Mesh, r.batchedMesh) || r.Mesh == null || r.Mesh.Version != r.batchedMeshVersion
        || !ReferenceEquals(r.Material, r.batchedMaterial) || r.Object.Layer != r.batchedLayer || r.CullDistance != r.batchedCullDistance
        || r.MinDistance != r.batchedMinDistance;

    private void Build(StaticBatch b)
    {
        _parts.Clear();
        Bounds? all = null;
        foreach (var m in b.Members)
        {
            var world = m.Transform.LocalToWorld;
            _parts.Add((m.Mesh!, world, null));
            var wb = Bounds.Of(m.Mesh!).Transformed(world);
            all = all.HasValue ? all.Value.Encapsulate(wb) : wb;
            m.batchedTransformStamp = m.Transform.ChangeCount;
            m.batchedMesh = m.Mesh;
            m.batchedMeshVersion = m.Mesh!.Version;
            m.batchedMaterial = m.Material;
            m.batchedLayer = m.Object.Layer;
            m.batchedCullDistance = m.CullDistance;
            m.batchedMinDistance = m.MinDistance;
        }
        b.Mesh = Mesh.Combine(_parts, $"static {b.Material.Name} {b.Cell.x},{b.Cell.z}");
        b.Bounds = all ?? default;
        _parts.Clear();
    }

    /// <summary>Forgets every batch; their members are picked up again on the next refresh.</summary>
    public void Clear()
    {
        foreach (var b in _batches)
        {
            foreach (var m in b.Members) if (ReferenceEquals(m.batch, b)) m.batch = null;
            if (b.Mesh != null) Retired?.Invoke(b.Mesh);
        }
        _batches.Clear();
        _byKey.Clear();
    }
}
