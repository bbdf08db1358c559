/*
 * Draws what goes through raylib's vertex batch rather than as meshes: line ribbons, particle
 * billboards and debug segments. DrawLines and DrawParticles filter by engine and layer, set the
 * sprite shader up through BeginSprites, emit coloured vertices and close with EndSprites. Both
 * rely on _viewPos and _frustum being set for the current camera. The batch is drawn before GPU
 * state changes, because queued vertices take whatever state holds when they are drawn.
 */
using System.Numerics;
using Raylib_cs;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Rendering;

public sealed unsafe partial class Renderer
{
    private readonly List<RibbonVertex> _ribbon = new(256);
    private (ParticleEffect fx, float dist)[] _effects = new (ParticleEffect, float)[64];

    // alpha-blended ones far to near, then the additive ones (their order does not matter)
    private static readonly Comparison<(ParticleEffect fx, float dist)> EffectOrder = (a, b) =>
        a.fx.Additive != b.fx.Additive ? a.fx.Additive.CompareTo(b.fx.Additive) : b.dist.CompareTo(a.dist);

    /// <summary>
    /// fogAmount goes to the shader as surfaceFlags.X, and Y says whether a noise texture is
    /// present. A null material is allowed and gives scale 1, offset 0 and no noise. Pair a call
    /// with EndSprites.
    /// </summary>
    private void BeginSprites(Material? m, float fogAmount)
    {
        // Uniforms change at once but queued vertices are drawn later, so the queue must go out
        // first or it would be drawn with this material's values.
        Rlgl.DrawRenderBatchActive();
        var s = _sprite;
        var noise = m?.GetTexture("_Noise");
        s.Set(s["surfaceFlags"], new Vector2(fogAmount, noise != null ? 1f : 0f));
        s.Set(s["uvMain"], m != null ? new Vector4(m.MainTextureScale, m.MainTextureOffset.X, m.MainTextureOffset.Y) : new Vector4(1, 1, 0, 0));
        s.Set(s["uvNoise"], m != null ? new Vector4(m.GetTextureScale("_Noise"), m.GetTextureOffset("_Noise").X, m.GetTextureOffset("_Noise").Y) : new Vector4(1, 1, 0, 0));
        Raylib.BeginShaderMode(s.Shader);
        if (noise != null)
        {
            // Set after BeginShaderMode, since raylib drops extra texture bindings when it draws
            // the batch, which that call can cause.
            int loc = s["texture1"];
            if (loc >= 0) Raylib.SetShaderValueTexture(s.Shader, loc, _gpu.Get(noise));
        }
    }

    private static void EndSprites()
    {
        Raylib.EndShaderMode();
    }

    // ---- lines -------------------------------------------------------------------------------------------

    private static bool IsSeeThrough(LineRenderer l) =>
        l.Additive || (l.Material != null && l.Material.Transparent) || l.StartColor.A < 1f || l.EndColor.A < 1f;

    /// <summary>
    /// IsSeeThrough sends a line to exactly one of the two passes, so calling this with both values
    /// of transparentPass draws it once.
    /// </summary>
    private void DrawLines(LayerMask mask, bool transparentPass)
    {
        var lines = LineRenderer.Active;
        bool any = false;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (l.IsDestroyed || !ReferenceEquals(l.Engine, _engine) || l.PositionCount < 2 || !mask.Contains(l.Object.Layer)) continue;
            if (IsSeeThrough(l) != transparentPass) continue;
            _ribbon.Clear();
            int points = l.BuildRibbon(_viewPos, _ribbon);
            if (points < 2) continue;
            if (!RibbonVisible()) { Stats.CulledRenderers++; continue; }
            // State is switched at the first visible line, so a pass with none costs no flush and
            // skips the restore below.
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                if (transparentPass) Rlgl.DisableDepthMask();
                any = true;
            }
            var m = l.Material;
            if (l.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
            // Glowing lines, additive or unlit with emission, pass a fog amount of 0.3; others
            // pass 1.
            BeginSprites(m, l.Additive || (m != null && m.Unlit && m.Emission != Color.Black) ? 0.3f : 1f);
            var tex = m?.MainTexture != null ? _gpu.Get(m.MainTexture) : _white;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Triangles);
            // The ribbon holds two vertices per point, so a segment is a quad of two triangles.
            // With 3 points, p = 1 reads vertices 2, 3, 5 and 4, the last of 6.
            for (int p = 0; p + 1 < points; p++)
            {
                var a = _ribbon[p * 2];
                var b = _ribbon[p * 2 + 1];
                var c = _ribbon[p * 2 + 3];
                var d = _ribbon[p * 2 + 2];
                Emit(a); Emit(b); Emit(c);
                Emit(a); Emit(c); Emit(d);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            EndSprites();
            if (l.Additive) Raylib.EndBlendMode();
            Stats.DrawCalls++;
            Stats.DrawnRenderers++;
        }
        if (any)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>
    /// Boxes the current _ribbon and tests it against the frustum. The corners start inside out so
    /// the first vertex sets both; DrawLines calls this with at least two points.
    /// </summary>
    private bool RibbonVisible()
    {
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        for (int i = 0; i < _ribbon.Count; i++) { mn = Vector3.Min(mn, _ribbon[i].Position); mx = Vector3.Max(mx, _ribbon[i].Position); }
        return _frustum.Intersects(new Bounds(mn, mx));
    }

    private static void Emit(in RibbonVertex v)
    {
        // Colour and texture coordinate apply to the vertices that follow, so Vertex3f has to come
        // last.
        var (r, g, b, a) = v.Color.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(v.TexCoord.X, v.TexCoord.Y);
        Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
    }

    // ---- particles ---------------------------------------------------------------------------------------

    private void DrawParticles(Camera cam, LayerMask mask)
    {
        var list = ParticleEffect.Active;
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var fx = list[i];
            if (fx.IsDestroyed || !ReferenceEquals(fx.Engine, _engine) || fx.ParticleCount == 0 || !mask.Contains(fx.Object.Layer)) continue;
            if (n == _effects.Length) Array.Resize(ref _effects, n * 2);
            _effects[n++] = (fx, Vector3.DistanceSquared(fx.Transform.Position, _viewPos));
        }
        if (n == 0) return;
        _effects.AsSpan(0, n).Sort(EffectOrder);

        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Particles are still hidden by nearer solids but write no depth, so they can't cut holes
        // in one another.
        Rlgl.DisableDepthMask();
        for (int e = 0; e < n; e++)
        {
            var fx = _effects[e].fx;
            var m = fx.Material;
            if (fx.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
            BeginSprites(m, fx.Additive ? 0.35f : 1f);
            var tex = m?.MainTexture != null ? _gpu.Get(m.MainTexture) : _gpu.Get(_softDot);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            var toWorld = fx.Space == SimulationSpace.Local ? fx.Transform.LocalToWorld : Matrix4x4.Identity;
            var ps = fx.Particles;
            for (int i = 0; i < ps.Length; i++)
            {
                fx.Appearance(ps[i], toWorld, out var c, out float size, out var col);
                float h = size * 0.5f;
                if (h <= 0f || col.A <= 0.002f || !_frustum.IntersectsSphere(c, h)) continue;
                // Turns the camera's right and up by the particle's rotation and scales them to
                // half the size. Size 2 with rotation 0 gives ax = right and ay = up, so corners
                // lie one unit out along both.
                float cs = MathF.Cos(ps[i].Rotation) * h, sn = MathF.Sin(ps[i].Rotation) * h;
                var ax = right * cs + up * sn;
                var ay = up * cs - right * sn;
                var (r, g, b, a) = col.ToBytes();
                Rlgl.Color4ub(r, g, b, a);
                Rlgl.TexCoord2f(0, 0); V(c - ax + ay);
                Rlgl.TexCoord2f(0, 1); V(c - ax - ay);
                Rlgl.TexCoord2f(1, 1); V(c + ax - ay);
                Rlgl.TexCoord2f(1, 0); V(c + ax + ay);
                Stats.Particles++;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            EndSprites();
            if (fx.Additive) Raylib.EndBlendMode();
            Stats.DrawCalls++;
        }
        // Drops the references so the reused array doesn't keep dead effects alive.
        Array.Clear(_effects, 0, n);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    // ---- debug lines -------------------------------------------------------------------------------------

    private void DrawDebugLines()
    {
        var d = DebugLines;
        if (!d.Enabled || d.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(_white.Id);
        Rlgl.Begin(DrawMode.Lines);
        var segs = d.Segments;
        for (int i = 0; i < segs.Count; i++)
        {
            var s = segs[i];
            var (r, g, b, a) = s.Color.ToBytes();
            Rlgl.Color4ub(r, g, b, a);
            V(s.From);
            V(s.To);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Stats.DrawCalls++;
    }
}
