using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Skyrope.Platform.Rendering;

/// <summary>
/// The mesh draws of one frame's pictures, camera by camera in the order they were drawn, with the surface
/// settings of each: what the renderer kept after culling, merging and instancing. A bench replays it to time the
/// same drawing without the renderer's own work around it.
/// </summary>
public sealed class DrawRecording
{
    /// <summary>One camera's picture: where it went on the screen and its draws.</summary>
    internal sealed class View
    {
        public Camera Camera = null!;
        public int X, Y, Width, Height;
        public bool Clear;
        public readonly List<Renderer.RecordedDraw> Draws = new();
    }

    internal readonly List<View> Views = new();
    public int CameraCount => Views.Count;
    public int DrawCount => Views.Sum(v => v.Draws.Count);
    public int Triangles { get; internal set; }
    /// <summary>True once a frame has been recorded into it.</summary>
    public bool Complete { get; internal set; }
}

public sealed unsafe partial class Renderer
{
    /// <summary>The surface settings a draw was made with.</summary>
    internal struct SurfaceState
    {
        public int MaterialId;
        public bool Instanced;
        public Texture2D Main, Noise;
        public RlColor Color;
        public Vector3 Emission;
        public Vector2 Flags;
        public Vector4 UvMain, UvNoise;
    }

    internal struct RecordedDraw
    {
        public RlMesh Mesh;
        public Matrix4x4 Transform;
        public Matrix4x4[]? Instances;
        public SurfaceState Surface;
        public Vector2 Fade, FadeIn;
        public bool Transparent;
    }

    private SurfaceState _surface;
    private DrawRecording? _recording;
    private DrawRecording.View? _recordingNow, _replaying;
    private readonly Stopwatch _drawClock = new();

    /// <summary>Main-thread milliseconds the renderer spent on its last frame (culling, sorting and issuing draws).</summary>
    public double LastFrameMilliseconds { get; private set; }

    /// <summary>
    /// Records the mesh draws of the next frame's pictures (the cameras drawn straight to the screen; one drawn
    /// through its screen filters is left out) into a new recording, complete after that frame.
    /// </summary>
    public DrawRecording RecordNextFrame()
    {
        _recording = new DrawRecording();
        return _recording;
    }

    private void Record(RlMesh mesh, Matrix4x4 transform, Matrix4x4[]? instances, int count, bool transparent)
    {
        var r = _recordingNow;
        if (r == null || _recording == null) return;
        r.Draws.Add(new RecordedDraw
        {
            Mesh = mesh,
            Transform = transform,
            Instances = instances?[..count],
            Surface = _surface,
            Fade = _fade,
            FadeIn = _fadeIn,
            Transparent = transparent,
        });
        _recording.Triangles += mesh.TriangleCount * Math.Max(1, instances != null ? count : 1);
    }

    /// <summary>
    /// Draws a recording straight to the screen, as a plain program would draw the same meshes with the same
    /// shader: for each camera the sky, its matrices and the frame's lighting once, then each draw with its surface
    /// settings set only where they change. No culling, sorting, merging or bookkeeping. Call it between the
    /// window's begin and end of drawing.
    /// </summary>
    public void Replay(DrawRecording recording)
    {
        if (!CanDraw) return;
        if (!_gpuReady && !InitGpu()) return;
        int sw = Raylib.GetRenderWidth(), sh = Raylib.GetRenderHeight();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        foreach (var view in recording.Views)
        {
            if (view.Camera.IsDestroyed) continue;
            _replaying = view;
            try { DrawView(view.Camera, view.X, view.Y, view.Width, view.Height, view.Clear); }
            finally { _replaying = null; }
            RestoreScreenState(sw, sh, savedProjection, savedModelView);
        }
    }

    private void ReplayDraws(DrawRecording.View recording)
    {
        int currentMaterial = -1;
        bool currentInstanced = false, transparent = false;
        var fade = new Vector2(-1f, -1f);
        foreach (ref var d in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(recording.Draws))
        {
            if (d.Transparent != transparent)
            {
                Rlgl.DrawRenderBatchActive();
                if (d.Transparent) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
                transparent = d.Transparent;
            }
            if (d.Surface.MaterialId != currentMaterial || d.Surface.Instanced != currentInstanced)
            {
                ApplySurface(d.Surface);
                currentMaterial = d.Surface.MaterialId;
                currentInstanced = d.Surface.Instanced;
            }
            if (d.Fade != fade)
            {
                fade = d.Fade;
                SetFade(fade.X, fade.Y);
            }
            SetFadeIn(d.FadeIn.X, d.FadeIn.Y);
            if (d.Instances != null) Raylib.DrawMeshInstanced(d.Mesh, _instancedMaterial, d.Instances, d.Instances.Length);
            else Raylib.DrawMesh(d.Mesh, _litMaterial, d.Transform);
            Stats.DrawCalls++;
            Stats.Triangles += d.Mesh.TriangleCount * (d.Instances?.Length ?? 1);
        }
        if (transparent)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
    }

    private void ApplySurface(in SurfaceState s)
    {
        _surface = s;
        _currentMaterialId = s.MaterialId;
        _currentInstanced = s.Instanced;
        _litMaterial.Maps[0].Texture = s.Main;
        _litMaterial.Maps[0].Color = s.Color;
        _litMaterial.Maps[1].Texture = s.Noise;
        _litMaterial.Maps[1].Color = new RlColor(255, 255, 255, 255);
        var p = s.Instanced ? _litInstanced : _lit;
        p.Set(p["emission"], s.Emission);
        p.Set(p["surfaceFlags"], s.Flags);
        p.Set(p["uvMain"], s.UvMain);
        p.Set(p["uvNoise"], s.UvNoise);
    }
}
