using System.Numerics;
using Raylib_cs;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Skyrope.Platform.Rendering;

/// <summary>
/// Draws the world through every enabled camera, in depth order, into its viewport: the sky, the mesh renderers
/// (static ones merged, repeated ones instanced, all frustum-culled), lines, particles, debug lines, and the
/// camera's screen filters. Plugged into the render moment of the frame at order 0, before the UI.
/// Without a window (or on a headless engine) it does nothing.
/// </summary>
public sealed unsafe partial class Renderer : IDisposable
{
    /// <summary>Hook order in the render moment; the UI draws later.</summary>
    public const int HookOrder = 0;

    private readonly Engine _engine;
    private readonly Action _hook;
    private readonly GpuCache _gpu = new();
    private bool _disposed;
    private bool _gpuReady;
    private bool _gpuFailed;

    public RenderStats Stats { get; } = new();
    public SceneLighting Lighting { get; } = new();
    public StaticBatcher Batcher { get; } = new();
    public bool StaticBatching { get; set; } = true;
    public bool Instancing { get; set; } = true;
    /// <summary>Repeated mesh-and-material pairs of at least this many visible renderers are drawn instanced.</summary>
    public int InstancingThreshold { get; set; } = 4;
    public DebugLines DebugLines { get; }

    private RenderQuality _quality = RenderQuality.Medium;
    public RenderQuality Quality
    {
        get => _quality;
        set => _quality = value;
    }

    /// <summary>The share of the window's resolution the world is drawn at (1 = full); below 1 it is scaled up.</summary>
    public float RenderScale { get; set; } = 1f;
    /// <summary>Stretches or shortens the quality's own draw distance (1 = as the quality has it).</summary>
    public float DrawDistanceScale { get; set; } = 1f;

    /// <summary>
    /// Set while something opaque covers the whole screen (a full-screen menu): the cameras are not drawn at all.
    /// The UI sets it each frame before the 3D pass.
    /// </summary>
    public bool WorldHidden { get; set; }

    /// <summary>The render scale actually used: a sensible share of the window, whatever was set.</summary>
    public float EffectiveRenderScale => float.IsFinite(RenderScale) ? Math.Clamp(RenderScale, 0.25f, 1f) : 1f;
    private float EffectiveDistanceScale => float.IsFinite(DrawDistanceScale) ? Math.Clamp(DrawDistanceScale, 0.25f, 4f) : 1f;

    /// <summary>The quality's own draw distance, before <see cref="DrawDistanceScale"/>.</summary>
    public float QualityDrawDistance => _quality switch { RenderQuality.Low => 260f, RenderQuality.High => 800f, _ => 480f };

    /// <summary>Nothing beyond this distance is drawn (the fog closes in before it).</summary>
    public float DrawDistance => QualityDrawDistance * EffectiveDistanceScale;

    /// <summary>
    /// How far renderers with their own cull distance are kept: their distance scaled like the draw distance, and
    /// longer at High quality, shorter at Low.
    /// </summary>
    public float CullDistanceOf(float own) =>
        own <= 0f ? float.PositiveInfinity : own * EffectiveDistanceScale * (_quality switch { RenderQuality.Low => 0.7f, RenderQuality.High => 1.6f, _ => 1f });
    public int MaxBlobShadows => _quality switch { RenderQuality.Low => 4, RenderQuality.High => 16, _ => 10 };

    private Renderer(Engine engine)
    {
        _engine = engine;
        DebugLines = DebugLines.For(engine);
        _hook = Render;
        engine.AddHook(FrameStage.Render, _hook, HookOrder);
        Batcher.Retired = m => _gpu.Release(m);
    }

    /// <summary>The renderer of <paramref name="engine"/>, plugged in on first call.</summary>
    public static Renderer Install(Engine engine) => engine.GetOrCreateService(e => new Renderer(e));

    /// <summary>Whether frames are drawn: a window is open and the engine is not headless.</summary>
    public bool CanDraw => !_engine.Headless && !_disposed && !_gpuFailed && WindowOpen();

    private static bool WindowOpen()
    {
        try { return Raylib.IsWindowReady(); }
        catch (DllNotFoundException) { return false; }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.RemoveHook(FrameStage.Render, _hook);
        Batcher.Clear();
        if (_gpuReady && WindowOpen()) ReleaseGpu();
        _gpu.Dispose();
    }

    // ---- the frame ---------------------------------------------------------------------------------------

    private readonly List<Camera> _cameras = new();

    private void Render()
    {
        _drawClock.Restart();
        try { RenderFrame(); }
        finally { LastFrameMilliseconds = _drawClock.Elapsed.TotalMilliseconds; }
    }

    private void RenderFrame()
    {
        Stats.Reset();
        if (!CanDraw) return;
        if (!_gpuReady && !InitGpu()) return;
        _gpu.BeginFrame(_engine.Time.FrameCount);
        PruneLists();
        if (StaticBatching) Batcher.Refresh(_engine);
        else if (Batcher.Batches.Count > 0) Batcher.Clear();
        Stats.StaticBatches = Batcher.Batches.Count;
        PrepareDynamic();
        TakeSnapshot();

        _cameras.Clear();
        var all = Camera.AllList;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is var c && !c.IsDestroyed && ReferenceEquals(c.Engine, _engine) && c.IsActiveAndEnabled) _cameras.Add(c);
        // stable insertion sort by depth (few cameras)
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth) { _cameras[j + 1] = _cameras[j]; j--; }
            _cameras[j + 1] = c;
        }

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        int sw = Raylib.GetRenderWidth(), sh = Raylib.GetRenderHeight();
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        if (WorldHidden) _cameras.Clear();
        foreach (var cam in _cameras)
        {
            try { DrawCamera(cam, sw, sh, savedProjection, savedModelView); }
            catch (Exception e)
            {
                Log.Error($"drawing camera {cam.Object.Path} failed: {e}");
                RestoreScreenState(sw, sh, savedProjection, savedModelView);
            }
        }
        RestoreScreenState(sw, sh, savedProjection, savedModelView);
        if (_recording != null)
        {
            _recording.Complete = true;
            _recording = null;
        }
    }

    private static void RestoreScreenState(int sw, int sh, Matrix4x4 projection, Matrix4x4 modelView)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, sw, sh);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Raylib.EndBlendMode();
    }

    private static void PruneLists()
    {
        MeshRenderer.PruneActive();
        Prune(LineRenderer.Active);
        Prune(ParticleEffect.Active);
        Prune(BlobShadow.Active);
        Prune(Camera.AllList);
    }

    private static void Prune<T>(List<T> list) where T : Component
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].IsDestroyed) list.RemoveAt(i);
    }

    private void DrawCamera(Camera cam, int sw, int sh, Matrix4x4 screenProjection, Matrix4x4 screenModelView)
    {
        var (px, py, pw, ph) = cam.PixelRect(sw, sh);
        if (pw <= 0 || ph <= 0) return;
        Stats.CamerasDrawn++;

        bool filtered = CollectFilters(cam);
        // a camera that paints the whole picture may draw at a share of the resolution and be scaled up; one
        // drawing over another camera's picture keeps the full resolution so the picture below shows through
        float scale = cam.ClearsScreen || filtered ? EffectiveRenderScale : 1f;
        if (filtered || scale < 0.999f)
        {
            int tw = Math.Max(1, (int)MathF.Round(pw * scale)), th = Math.Max(1, (int)MathF.Round(ph * scale));
            var target = TargetFor(cam, tw, th);
            Raylib.BeginTextureMode(target);
            try { DrawView(cam, 0, 0, tw, th, clear: true); }
            finally { Raylib.EndTextureMode(); }
            // EndTextureMode set the full-screen viewport and projection back
            DrawFiltered(target, px, sh - py - ph, pw, ph);
        }
        else
        {
            // a recording asked for takes each picture drawn straight to the screen
            if (_recording != null)
            {
                _recordingNow = new DrawRecording.View { Camera = cam, X = px, Y = py, Width = pw, Height = ph, Clear = cam.ClearsScreen };
                _recording.Views.Add(_recordingNow);
            }
            try { DrawView(cam, px, py, pw, ph, cam.ClearsScreen); }
            finally { _recordingNow = null; }
            RestoreScreenState(sw, sh, screenProjection, screenModelView);
        }
    }

    // ---- one camera's view -------------------------------------------------------------------------------

    private Vector3 _viewPos;
    private ViewFrustum _frustum;
    private float _farClip;

    /// <summary>Draws the camera's picture into the bound target at the given pixel rectangle (origin bottom-left).</summary>
    private void DrawView(Camera cam, int x, int y, int w, int h, bool clear)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        float aspect = w / (float)h;
        float near = MathF.Max(0.01f, cam.NearClip);
        float far = MathF.Max(near + 0.01f, MathF.Min(cam.FarClip, DrawDistance));
        float fov = Math.Clamp(cam.FieldOfView, 1f, 179f);
        _farClip = far;

        // (a filtered camera always starts from a clean picture: it has nothing below it to keep)
        if (clear)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            var cc = cam.ShowSky ? Lighting.SkyHorizon : new Color(cam.ClearColor.X, cam.ClearColor.Y, cam.ClearColor.Z, 1f);
            Raylib.ClearBackground(ToRl(cc));
            Rlgl.DisableScissorTest();
            if (cam.ShowSky) DrawSky(cam, aspect, fov);
        }

        var view = cam.ViewMatrix;
        var cullProjection = cam.Orthographic
            ? Matrix4x4.CreateOrthographic(2f * cam.OrthographicSize * aspect, 2f * cam.OrthographicSize, near, far)
            : Matrix4x4.CreatePerspectiveFieldOfView(fov * MathUtil.Deg2Rad, aspect, near, far);
        _frustum = ViewFrustum.FromMatrix(view * cullProjection);
        _viewPos = cam.Transform.Position;

        Rlgl.DrawRenderBatchActive();
        float half = cam.OrthographicSize;
        Rlgl.SetMatrixProjection(cam.Orthographic
            ? Raymath.MatrixOrtho(-half * aspect, half * aspect, -half, half, near, far)
            : Raymath.MatrixPerspective(fov * MathUtil.Deg2Rad, aspect, near, far));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // the view flips handedness, so outward faces wind the other way on screen
        Rlgl.SetCullFace(0);
        Rlgl.EnableBackfaceCulling();

        SetFrameUniforms(cam);
        if (_replaying != null)
        {
            ReplayDraws(_replaying);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            return;
        }
        DrawOpaque(cam.CullingMask);
        DrawDebugLines();
        DrawLines(cam.CullingMask, transparentPass: false);
        DrawTransparent(cam.CullingMask);
        DrawLines(cam.CullingMask, transparentPass: true);
        DrawParticles(cam, cam.CullingMask);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    internal static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
