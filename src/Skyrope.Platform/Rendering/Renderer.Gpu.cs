using System.Numerics;
using Raylib_cs;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Skyrope.Platform.Rendering;

public sealed unsafe partial class Renderer
{
    /// <summary>A compiled program and the locations of its uniforms.</summary>
    private sealed class Program
    {
        public Shader Shader;
        private readonly Dictionary<string, int> _locs = new();

        public int this[string name]
        {
            get
            {
                if (!_locs.TryGetValue(name, out var l)) _locs[name] = l = Raylib.GetShaderLocation(Shader, name);
                return l;
            }
        }

        public void Set(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float); }
        public void Set(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2); }
        public void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }
        public void Set(int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4); }
        public void Set(int loc, Color c) => Set(loc, new Vector3(c.R, c.G, c.B));
    }

    private Program _lit = null!, _litInstanced = null!, _sprite = null!, _sky = null!, _post = null!;
    private RlMaterial _litMaterial, _instancedMaterial;
    private Texture2D _white;
    private Texture _softDot = null!;
    private bool _instancingWorks = true;

    private bool InitGpu()
    {
        try
        {
            _lit = Compile("lit", ShaderSources.LitVertex, ShaderSources.LitFragment, "");
            _litInstanced = Compile("lit instanced", ShaderSources.LitVertex, ShaderSources.LitFragment, "#define INSTANCED\n");
            _sprite = Compile("sprite", ShaderSources.SpriteVertex, ShaderSources.SpriteFragment, "");
            _sky = Compile("sky", ShaderSources.SkyVertex, ShaderSources.SkyFragment, "");
            _post = Compile("filters", ShaderSources.PostVertex, ShaderSources.PostFragment, "");
            int instLoc = Raylib.GetShaderLocationAttrib(_litInstanced.Shader, "instanceTransform");
            // raylib reads the per-instance matrix attribute from the model-matrix slot when drawing instanced
            _litInstanced.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instLoc;
            _instancingWorks = instLoc >= 0 && _litInstanced.Shader.Id != Rlgl.GetShaderIdDefault();

            _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _litMaterial = Raylib.LoadMaterialDefault();
            _litMaterial.Shader = _lit.Shader;
            _instancedMaterial = _litMaterial;
            _instancedMaterial.Shader = _litInstanced.Shader;
            _softDot = MakeSoftDot(64);
            _gpuReady = true;
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"renderer could not start on this GPU: {e.Message}");
            _gpuFailed = true;
            return false;
        }
    }

    private static Program Compile(string name, string vs, string fs, string defines)
    {
        var shader = Raylib.LoadShaderFromMemory(ShaderSources.Header330 + defines + vs, ShaderSources.Header330Frag + defines + fs);
        if (shader.Id == Rlgl.GetShaderIdDefault() || shader.Id == 0)
        {
            bool es = Rlgl.GetVersion() == GlVersion.OpenGlEs20;
            shader = Raylib.LoadShaderFromMemory(ShaderSources.Header100(es) + defines + vs, ShaderSources.Header100Frag(es) + defines + fs);
            if (shader.Id == Rlgl.GetShaderIdDefault() || shader.Id == 0)
                throw new InvalidOperationException($"the {name} shader compiles neither as GLSL 330 nor as GLSL 100");
            Log.Info($"renderer: {name} shader uses the GLSL 100 fallback");
        }
        return new Program { Shader = shader };
    }

    private static Texture MakeSoftDot(int size)
    {
        var t = new Texture(size, size) { Name = "soft dot", Repeat = false };
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (3f - 2f * a);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        return t;
    }

    private void ReleaseGpu()
    {
        foreach (var (_, rt) in _targets) Raylib.UnloadRenderTexture(rt);
        _targets.Clear();
        foreach (var p in new[] { _lit, _litInstanced, _sprite, _sky, _post })
            if (p != null && p.Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(p.Shader);
        if (_litMaterial.Maps != null) Raylib.MemFree(_litMaterial.Maps);
        _litMaterial = default;
        _instancedMaterial = default;
        _gpuReady = false;
    }

    // ---- per-camera uniforms -----------------------------------------------------------------------------

    private readonly Vector4[] _blobs = new Vector4[16];
    private readonly float[] _blobDist = new float[16];
    private int _blobCount;

    private void SetFrameUniforms(Camera cam)
    {
        var L = Lighting;
        var toSun = Vector3.Normalize(-L.SunDirection);
        float fogDensity = 0f, fogStart = L.FogStart, fogMax = 0f;
        if (L.FogEnabled && cam.Fog)
        {
            // thick enough that the far edge of the drawn world melts into the horizon
            fogDensity = MathF.Max(L.FogDensity, 2.0f / MathF.Max(1f, _farClip - fogStart));
            fogMax = L.FogMax;
        }
        var fog = new Vector4(fogDensity, fogStart, L.FogHeightFalloff, fogMax);
        CollectBlobs(cam);
        for (int k = 0; k < 2; k++)
        {
            var p = k == 0 ? _lit : _litInstanced;
            p.Set(p["sunDir"], toSun);
            p.Set(p["sunColor"], L.SunColor * L.SunIntensity);
            p.Set(p["skyAmbient"], L.SkyAmbient);
            p.Set(p["groundAmbient"], L.GroundAmbient);
            p.Set(p["viewPos"], _viewPos);
            p.Set(p["fogColor"], L.FogColor);
            p.Set(p["fogSunColor"], L.FogSunColor);
            p.Set(p["fogParams"], fog);
            p.Set(p["blobCount"], (float)_blobCount);
            int bl = p["blobs"];
            if (bl >= 0 && _blobCount > 0) Raylib.SetShaderValueV(p.Shader, bl, _blobs, ShaderUniformDataType.Vec4, _blobCount);
        }
        var s = _sprite;
        s.Set(s["sunDir"], toSun);
        s.Set(s["viewPos"], _viewPos);
        s.Set(s["fogColor"], L.FogColor);
        s.Set(s["fogSunColor"], L.FogSunColor);
        s.Set(s["fogParams"], fog);
        _currentMaterialId = -1;
        _fade = _fadeIn = new Vector2(-1f);
        SetFade(0f, 0f);
        SetFadeIn(0f, 0f);
    }

    private void CollectBlobs(Camera cam)
    {
        int max = Math.Min(MaxBlobShadows, _blobs.Length);
        _blobCount = 0;
        var list = BlobShadow.Active;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.IsDestroyed || !ReferenceEquals(b.Engine, _engine) || !cam.CullingMask.Contains(b.Object.Layer)) continue;
            var p = b.FootPoint;
            float d = Vector3.DistanceSquared(p, _viewPos);
            if (!_frustum.IntersectsSphere(p, b.Radius * 2f)) continue;
            // keep the nearest ones, sorted
            int at = _blobCount;
            while (at > 0 && _blobDist[at - 1] > d) at--;
            if (at >= max) continue;
            int last = Math.Min(_blobCount, max - 1);
            for (int k = last; k > at; k--) { _blobs[k] = _blobs[k - 1]; _blobDist[k] = _blobDist[k - 1]; }
            _blobs[at] = new Vector4(p, b.Radius);
            _blobDist[at] = d;
            if (_blobCount < max) _blobCount++;
        }
    }

    private void DrawSky(Camera cam, float aspect, float fov)
    {
        var L = Lighting;
        var t = cam.Transform;
        float tanY = MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad);
        var s = _sky;
        s.Set(s["camForward"], t.Forward);
        s.Set(s["camRight"], t.Right * (tanY * aspect));
        s.Set(s["camUp"], t.Up * tanY);
        s.Set(s["skyTop"], L.SkyTop);
        s.Set(s["skyHorizon"], L.SkyHorizon);
        s.Set(s["skyGround"], L.SkyBelowHorizon);
        s.Set(s["sunDir"], Vector3.Normalize(-L.SunDirection));
        s.Set(s["sunColor"], L.SunColor);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(s.Shader);
        Rlgl.SetTexture(_white.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, -1, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Stats.DrawCalls++;
    }

    // ---- screen filters ----------------------------------------------------------------------------------

    private readonly List<(Camera cam, RenderTexture2D rt)> _targets = new();
    private ColorAdjustFilter? _fAdjust;
    private BlackAndWhiteFilter? _fGrey;
    private NightVisionFilter? _fNight;
    private RadialBlurFilter? _fBlur;

    private static T? On<T>(Camera cam) where T : ScreenFilter
    {
        var f = cam.Object.GetComponent<T>();
        return f != null && f.IsActiveAndEnabled && f.HasEffect ? f : null;
    }

    private bool CollectFilters(Camera cam)
    {
        _fAdjust = On<ColorAdjustFilter>(cam);
        _fGrey = On<BlackAndWhiteFilter>(cam);
        _fNight = On<NightVisionFilter>(cam);
        _fBlur = On<RadialBlurFilter>(cam);
        return _fAdjust != null || _fGrey != null || _fNight != null || _fBlur != null;
    }

    private RenderTexture2D TargetFor(Camera cam, int w, int h)
    {
        for (int i = 0; i < _targets.Count; i++)
        {
            if (!ReferenceEquals(_targets[i].cam, cam)) continue;
            var rt = _targets[i].rt;
            if (rt.Texture.Width == w && rt.Texture.Height == h) return rt;
            Raylib.UnloadRenderTexture(rt);
            rt = LoadTarget(w, h);
            _targets[i] = (cam, rt);
            return rt;
        }
        // drop the pictures of cameras that are gone
        for (int i = _targets.Count - 1; i >= 0; i--)
            if (_targets[i].cam.IsDestroyed) { Raylib.UnloadRenderTexture(_targets[i].rt); _targets.RemoveAt(i); }
        var created = LoadTarget(w, h);
        _targets.Add((cam, created));
        return created;
    }

    /// <summary>An off-screen picture, smoothed when it is drawn larger than it is.</summary>
    private static RenderTexture2D LoadTarget(int w, int h)
    {
        var rt = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        return rt;
    }

    private void DrawFiltered(RenderTexture2D rt, int x, int yTop, int w, int h)
    {
        var p = _post;
        var a = _fAdjust;
        p.Set(p["adjust"], a != null ? new Vector4(a.Saturation, a.Brightness, a.Contrast, Math.Clamp(a.FadeAmount, 0f, 1f)) : new Vector4(1, 1, 1, 0));
        p.Set(p["fadeColor"], a != null ? a.FadeColor : Color.Black);
        p.Set(p["grey"], _fGrey != null ? Math.Clamp(_fGrey.Amount, 0f, 1f) : 0f);
        var n = _fNight;
        p.Set(p["night"], n != null ? new Vector4(1, n.Noise, n.Vignette, (float)(_engine.Time.RealNow % 100.0)) : Vector4.Zero);
        p.Set(p["nightTint"], n != null ? n.Tint : Color.White);
        var b = _fBlur;
        // the picture is stored bottom row first, the same way the centre's y counts
        p.Set(p["blur"], b != null ? new Vector4(b.Center.X, b.Center.Y, Math.Clamp(b.Strength, 0f, 1f), 1f) : Vector4.Zero);
        Rlgl.DisableDepthTest();
        Raylib.BeginShaderMode(p.Shader);
        Raylib.DrawTexturePro(rt.Texture, new Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height), new Rectangle(x, yTop, w, h), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        Raylib.EndShaderMode();
        Stats.DrawCalls++;
    }
}
