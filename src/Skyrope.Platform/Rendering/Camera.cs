using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Rendering;

/// <summary>
/// A view into the world. The main camera is the enabled camera tagged "MainCamera" in the running scenes
/// (or, failing that, the enabled camera with the lowest depth). Headless, cameras exist but draw nothing.
/// </summary>
public sealed partial class Camera : Component
{
    private static readonly List<Camera> Live = new();

    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    /// <summary>Normalised viewport rectangle: x, y, width, height in 0..1 of the screen.</summary>
    public Vector4 Viewport = new(0, 0, 1, 1);
    public LayerMask CullingMask = LayerMask.All;
    /// <summary>Cameras draw in increasing depth order.</summary>
    public float Depth;
    public Vector4 ClearColor = new(0.55f, 0.7f, 0.9f, 1f);
    /// <summary>Whether this camera clears to the sky first (false for overlay viewports that keep what is below).</summary>
    public bool ClearsScreen = true;
    /// <summary>Clear to the sky gradient (true) or to <see cref="ClearColor"/> (false).</summary>
    public bool ShowSky = true;
    /// <summary>A parallel projection (maps and plans) instead of a perspective one.</summary>
    public bool Orthographic;
    /// <summary>Half the height of the orthographic view, in metres.</summary>
    public float OrthographicSize = 50f;
    /// <summary>Whether the scene's fog applies to this camera's picture.</summary>
    public bool Fog = true;

    public static IReadOnlyList<Camera> All => Live;
    internal static List<Camera> AllList => Live;

    protected internal override void OnEnabled()
    {
        if (!Live.Contains(this)) Live.Add(this);
    }

    protected internal override void OnDisabled() => Live.Remove(this);
    protected internal override void OnDestroyed() => Live.Remove(this);

    /// <summary>The camera the game treats as the player's view, or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            for (int i = Live.Count - 1; i >= 0; i--)
                if (Live[i].IsDestroyed) Live.RemoveAt(i);
            foreach (var c in Live)
            {
                if (!c.IsActiveAndEnabled || !ReferenceEquals(c.Engine, Engine.Current)) continue;
                if (c.CompareTag("MainCamera")) return c;
                if (best == null || c.Depth < best.Depth) best = c;
            }
            return best;
        }
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            // world space is left-handed (+Z forward, +X right); the view space of the projection is right-handed
            // (looking down -Z), so the forward axis flips on the way
            var p = Transform.Position;
            return Matrix4x4.CreateTranslation(-p) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation))
                * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    /// <summary>The viewport in pixels of a target of the given size: x, y from the bottom-left corner, width, height.</summary>
    public (int x, int y, int width, int height) PixelRect(int targetWidth, int targetHeight)
    {
        float x0 = Math.Clamp(Viewport.X, 0f, 1f), y0 = Math.Clamp(Viewport.Y, 0f, 1f);
        float x1 = Math.Clamp(Viewport.X + Viewport.Z, 0f, 1f), y1 = Math.Clamp(Viewport.Y + Viewport.W, 0f, 1f);
        int px = (int)MathF.Round(x0 * targetWidth), py = (int)MathF.Round(y0 * targetHeight);
        int pw = (int)MathF.Round(x1 * targetWidth) - px, ph = (int)MathF.Round(y1 * targetHeight) - py;
        return (px, py, Math.Max(0, pw), Math.Max(0, ph));
    }

    public Matrix4x4 ProjectionMatrix(float aspect) => Orthographic
        ? Matrix4x4.CreateOrthographic(2f * OrthographicSize * aspect, 2f * OrthographicSize, NearClip, FarClip)
        : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, aspect, NearClip, FarClip);

    /// <summary>A world point to normalised viewport coordinates (0..1, y up) and depth; z &lt; 0 is behind.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world, float aspect)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        if (Orthographic)
        {
            float half = MathF.Max(1e-4f, OrthographicSize);
            return new Vector3(0.5f + local.X / (half * aspect) * 0.5f, 0.5f + local.Y / half * 0.5f, local.Z);
        }
        if (local.Z <= 1e-5f) return new Vector3(0.5f, 0.5f, local.Z);
        float tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float x = local.X / (local.Z * tan * aspect);
        float y = local.Y / (local.Z * tan);
        return new Vector3(0.5f + x * 0.5f, 0.5f + y * 0.5f, local.Z);
    }
}
