using System.Numerics;
using Raylib_cs;
using Skyrope.Platform.Core;
using RlColor = Raylib_cs.Color;

namespace Skyrope.Platform.Rendering;

public sealed unsafe partial class Renderer
{
    private struct Item
    {
        public MeshRenderer Renderer;
        public Mesh Mesh;
        public Matrix4x4 World;
        public Bounds Bounds;
        public int MaterialId;
        public int ShadeId;
        public int MeshId;
        public float Distance;
    }

    // the dissolve-out and dissolve-in stretches the lit shader has now (x < 0: not set since the frame began)
    private Vector2 _fade = new(-1f), _fadeIn = new(-1f);

    /// <summary>The distances over which the next lit draws dissolve away (0, 0 for none).</summary>
    private void SetFade(float start, float end) => SetStretch(ref _fade, new Vector2(start, end), "fadeRange");

    /// <summary>The distances over which the next lit draws dissolve in (0, 0 for none).</summary>
    private void SetFadeIn(float start, float end) => SetStretch(ref _fadeIn, new Vector2(start, end), "fadeIn");

    private void SetStretch(ref Vector2 current, Vector2 value, string uniform)
    {
        if (value == current) return;
        current = value;
        _lit.Set(_lit[uniform], value);
    }

    /// <summary>How far from the eye the farthest corner of a box is.</summary>
    private float FarthestDistance(in Bounds b) =>
        Vector3.Distance(_viewPos, new Vector3(
            MathF.Abs(b.Min.X - _viewPos.X) > MathF.Abs(b.Max.X - _viewPos.X) ? b.Min.X : b.Max.X,
            MathF.Abs(b.Min.Y - _viewPos.Y) > MathF.Abs(b.Max.Y - _viewPos.Y) ? b.Min.Y : b.Max.Y,
            MathF.Abs(b.Min.Z - _viewPos.Z) > MathF.Abs(b.Max.Z - _viewPos.Z) ? b.Min.Z : b.Max.Z));

    /// <summary>Whether a box is wholly nearer than where something with this least distance starts to show.</summary>
    private bool WithinMinimum(in Bounds b, float minDistance) => minDistance > 0f && FarthestDistance(b) < ReachOf(minDistance) * 0.8f;

    /// <summary>How far from the eye the nearest point of a box is.</summary>
    private float NearestDistance(in Bounds b) =>
        Vector3.Distance(_viewPos, Vector3.Clamp(_viewPos, b.Min, b.Max));

    /// <summary>How far something with this cull distance of its own is drawn.</summary>
    private float ReachOf(float cullDistance) => MathF.Min(DrawDistance, CullDistanceOf(cullDistance));

    /// <summary>Whether a box is wholly beyond the reach of its cull distance.</summary>
    private bool BeyondReach(in Bounds b, float cullDistance) => NearestDistance(b) > ReachOf(cullDistance);

    // sorting goes through cached delegates: sorting with a comparer object would wrap it anew on every call
    // repeats of a mesh whose materials differ only in colour sit together, so they can be drawn in one call
    private static readonly Comparison<Item> ByShadeThenMesh =
        (a, b) => a.ShadeId != b.ShadeId ? a.ShadeId.CompareTo(b.ShadeId)
            : a.MeshId != b.MeshId ? a.MeshId.CompareTo(b.MeshId) : a.MaterialId.CompareTo(b.MaterialId);
    private static readonly Comparison<Item> FarthestFirst = (a, b) => b.Distance.CompareTo(a.Distance);
    private static readonly Comparison<(StaticBatch batch, float dist)> NearestBatchFirst = (a, b) => a.dist.CompareTo(b.dist);
    private static readonly Comparison<(int start, int end, float near)> NearestRunFirst = (a, b) => a.near.CompareTo(b.near);

    private (StaticBatch batch, float dist)[] _batchOrder = new (StaticBatch, float)[64];
    private (int start, int end, float near)[] _runs = new (int, int, float)[64];

    private static readonly Material DefaultMaterial = new("default", new Color(0.8f, 0.8f, 0.8f));

    /// <summary>
    /// Grows by doubling and is kept between frames; just the first _dynamicCount entries are
    /// valid.
    /// </summary>
    private Item[] _dynamic = new Item[256];
    private int _dynamicCount;
    private Item[] _visible = new Item[256];
    private int _visibleCount;
    private Matrix4x4[] _instances = new Matrix4x4[256];
    private int _currentMaterialId = -1;
    private bool _currentInstanced;

    /// <summary>Once per frame: every renderer drawn on its own, with its world matrix and bounds.</summary>
    private void PrepareDynamic()
    {
        _dynamicCount = 0;
        var active = MeshRenderer.Active;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.IsDestroyed || !ReferenceEquals(r.Engine, _engine) || r.Mesh == null || r.Mesh.VertexCount == 0) continue;
            if (StaticBatching && r.batch != null && ReferenceEquals(r.batch.Owner, Batcher)) continue;
            if (_dynamicCount == _dynamic.Length) Array.Resize(ref _dynamic, _dynamic.Length * 2);
            var world = r.Transform.LocalToWorld;
            var mat = r.Material ?? DefaultMaterial;
            _dynamic[_dynamicCount++] = new Item
            {
                Renderer = r,
                Mesh = r.Mesh,
                World = world,
                Bounds = Bounds.Of(r.Mesh).Transformed(world),
                MaterialId = mat.RenderId,
                ShadeId = mat.ShadeId,
                MeshId = r.Mesh.RenderId,
            };
        }
    }

    private void DrawOpaque(LayerMask mask)
    {
        // merged static geometry, nearest first so hidden surfaces fail the depth test before they are shaded
        var batches = Batcher.Batches;
        if (StaticBatching)
        {
            int nb = 0;
            for (int i = 0; i < batches.Count; i++)
            {
                var b = batches[i];
                if (b.Mesh == null || !mask.Contains(b.Layer)) continue;
                if (!_frustum.Intersects(b.Bounds) || BeyondReach(b.Bounds, b.CullDistance) || WithinMinimum(b.Bounds, b.MinDistance)) { Stats.CulledRenderers += b.MemberCount; continue; }
                if (nb == _batchOrder.Length) Array.Resize(ref _batchOrder, nb * 2);
                _batchOrder[nb++] = (b, Vector3.DistanceSquared(b.Bounds.Center, _viewPos));
            }
            _batchOrder.AsSpan(0, nb).Sort(NearestBatchFirst);
            for (int i = 0; i < nb; i++)
            {
                var b = _batchOrder[i].batch;
                var g = _gpu.Get(b.Mesh!);
                if (g == null) continue;
                UseMaterial(b.Material, instanced: false);
                if (b.CullDistance > 0f)
                {
                    float reach = ReachOf(b.CullDistance);
                    SetFade(reach * 0.8f, reach);
                }
                else SetFade(0f, 0f);
                if (b.MinDistance > 0f)
                {
                    // dissolving in where the detailed version with this as its cull distance dissolves out
                    float from = ReachOf(b.MinDistance);
                    SetFadeIn(from * 0.8f, from);
                }
                else SetFadeIn(0f, 0f);
                foreach (var part in g.Parts) { Raylib.DrawMesh(part, _litMaterial, Matrix4x4.Identity); Stats.DrawCalls++; Record(part, Matrix4x4.Identity, null, 0, false); }
                Stats.Triangles += g.TriangleCount;
                Stats.DrawnRenderers += b.MemberCount;
            }
            SetFade(0f, 0f);
            SetFadeIn(0f, 0f);
            Array.Clear(_batchOrder, 0, nb);
        }

        // everything else, grouped by material and mesh so repeats can go instanced
        _visibleCount = 0;
        for (int i = 0; i < _dynamicCount; i++)
        {
            ref var it = ref _dynamic[i];
            var r = it.Renderer;
            if ((r.Material ?? DefaultMaterial).Transparent || !mask.Contains(r.Object.Layer)) continue;
            if (!_frustum.Intersects(it.Bounds) || (r.CullDistance > 0f && BeyondReach(it.Bounds, r.CullDistance))
                || (r.MinDistance > 0f && FarthestDistance(it.Bounds) < ReachOf(r.MinDistance))) { Stats.CulledRenderers++; continue; }
            if (_visibleCount == _visible.Length) Array.Resize(ref _visible, _visible.Length * 2);
            it.Distance = Vector3.DistanceSquared(it.Bounds.Center, _viewPos);
            ref var v = ref _visible[_visibleCount++];
            v = it;
            if (r.FarMesh is { VertexCount: > 0 } far && r.FarDistance > 0f)
            {
                // the stand-in beyond its distance, measured to its middle
                float d = CullDistanceOf(r.FarDistance);
                if (v.Distance > d * d)
                {
                    v.Mesh = far;
                    v.MeshId = far.RenderId;
                    v.World = Matrix4x4.CreateScale(r.FarMeshScale) * v.World;
                    continue;
                }
            }
            if (r.MidMesh is { VertexCount: > 0 } mid && r.MidDistance > 0f)
            {
                float d = CullDistanceOf(r.MidDistance);
                if (v.Distance > d * d)
                {
                    v.Mesh = mid;
                    v.MeshId = mid.RenderId;
                }
            }
        }
        _visible.AsSpan(0, _visibleCount).Sort(ByShadeThenMesh);
        // runs of one mesh and one look but for colour, nearest run first
        int nr = 0, s = 0;
        while (s < _visibleCount)
        {
            int e = s + 1;
            float near = _visible[s].Distance;
            while (e < _visibleCount && _visible[e].ShadeId == _visible[s].ShadeId && _visible[e].MeshId == _visible[s].MeshId)
            {
                near = MathF.Min(near, _visible[e].Distance);
                e++;
            }
            if (nr == _runs.Length) Array.Resize(ref _runs, nr * 2);
            _runs[nr++] = (s, e, near);
            s = e;
        }
        _runs.AsSpan(0, nr).Sort(NearestRunFirst);
        for (int i = 0; i < nr; i++) DrawRun(_runs[i].start, _runs[i].end);
        Array.Clear(_visible, 0, _visibleCount);
    }

    private void DrawRun(int start, int end)
    {
        var first = _visible[start].Renderer;
        var mesh = _visible[start].Mesh;
        var g = _gpu.Get(mesh);
        if (g == null) return;
        int n = end - start;
        Stats.DrawnRenderers += n;
        Stats.Triangles += g.TriangleCount * n;
        if (Instancing && _instancingWorks && n >= InstancingThreshold && g.Parts.Length == 1)
        {
            if (_instances.Length < n) _instances = new Matrix4x4[Math.Max(n, _instances.Length * 2)];
            for (int i = 0; i < n; i++)
            {
                // an affine world matrix leaves its projective column free: it carries the instance's colour
                var w = _visible[start + i].World;
                // in the steps of 1/255 a single draw's colour takes, so both ways draw alike
                var (cr, cg, cb, _) = (_visible[start + i].Renderer.Material ?? DefaultMaterial).Color.ToBytes();
                w.M14 = cr / 255f;
                w.M24 = cg / 255f;
                w.M34 = cb / 255f;
                _instances[i] = Matrix4x4.Transpose(w);
            }
            UseMaterial(first.Material ?? DefaultMaterial, instanced: true);
            Raylib.DrawMeshInstanced(g.Parts[0], _instancedMaterial, _instances, n);
            Record(g.Parts[0], default, _instances, n, false);
            Stats.DrawCalls++;
            Stats.InstancedDraws++;
            return;
        }
        for (int i = start; i < end; i++)
        {
            UseMaterial(_visible[i].Renderer.Material ?? DefaultMaterial, instanced: false);
            var t = Matrix4x4.Transpose(_visible[i].World);
            foreach (var part in g.Parts) { Raylib.DrawMesh(part, _litMaterial, t); Stats.DrawCalls++; Record(part, t, null, 0, false); }
        }
    }

    private void DrawTransparent(LayerMask mask)
    {
        _visibleCount = 0;
        for (int i = 0; i < _dynamicCount; i++)
        {
            ref var it = ref _dynamic[i];
            var r = it.Renderer;
            if (!(r.Material ?? DefaultMaterial).Transparent || !mask.Contains(r.Object.Layer)) continue;
            if (!_frustum.Intersects(it.Bounds)) { Stats.CulledRenderers++; continue; }
            if (_visibleCount == _visible.Length) Array.Resize(ref _visible, _visible.Length * 2);
            it.Distance = Vector3.DistanceSquared(it.Bounds.Center, _viewPos);
            _visible[_visibleCount++] = it;
        }
        if (_visibleCount == 0) return;
        _visible.AsSpan(0, _visibleCount).Sort(FarthestFirst);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _visibleCount; i++)
        {
            ref var it = ref _visible[i];
            var g = _gpu.Get(it.Renderer.Mesh!);
            if (g == null) continue;
            UseMaterial(it.Renderer.Material!, instanced: false);
            var t = Matrix4x4.Transpose(it.World);
            foreach (var part in g.Parts) { Raylib.DrawMesh(part, _litMaterial, t); Stats.DrawCalls++; Record(part, t, null, 0, true); }
            Stats.DrawnRenderers++;
            Stats.Triangles += g.TriangleCount;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Array.Clear(_visible, 0, _visibleCount);
    }

    /// <summary>Points the lit material at a surface's textures and colours (skipped when it is already current).</summary>
    private void UseMaterial(Material m, bool instanced)
    {
        if (m.RenderId == _currentMaterialId && instanced == _currentInstanced) return;
        _currentMaterialId = m.RenderId;
        _currentInstanced = instanced;
        var main = m.MainTexture;
        var noise = m.GetTexture("_Noise");
        var mainTex = main != null ? _gpu.Get(main) : _white;
        var noiseTex = noise != null ? _gpu.Get(noise) : _white;
        // instanced draws take their colour from each instance
        var e = m.Emission;
        ApplySurface(new SurfaceState
        {
            MaterialId = m.RenderId,
            Instanced = instanced,
            Main = mainTex,
            Noise = noiseTex,
            Color = instanced ? ToRl(new Color(1f, 1f, 1f, m.Color.A)) : ToRl(m.Color),
            Emission = new Vector3(e.R, e.G, e.B),
            Flags = new Vector2(m.Unlit ? 1f : 0f, noise != null ? 1f : 0f),
            UvMain = new Vector4(m.MainTextureScale, m.MainTextureOffset.X, m.MainTextureOffset.Y),
            UvNoise = new Vector4(m.GetTextureScale("_Noise"), m.GetTextureOffset("_Noise").X, m.GetTextureOffset("_Noise").Y),
        });
    }
}
