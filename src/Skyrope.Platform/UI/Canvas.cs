using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.UI;

public enum CanvasMode
{
    /// <summary>Covers the screen; scaled to the reference resolution.</summary>
    ScreenSpace,
    /// <summary>Placed in the world at its object's position (health bars, a door button over a car), seen through the main camera.</summary>
    WorldSpace,
}

public enum CanvasScaling
{
    /// <summary>Canvas units follow the reference resolution, blending width and height by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    ScaleWithScreen,
    /// <summary>One canvas unit is <see cref="Canvas.PixelScale"/> screen pixels, whatever the screen size.</summary>
    ConstantPixelSize,
}

public enum CanvasFacing
{
    /// <summary>Turned like the main camera, so it faces the viewer.</summary>
    MainCamera,
    /// <summary>Turned toward <see cref="Canvas.FaceTarget"/>.</summary>
    Target,
    /// <summary>Left as its transform says.</summary>
    Fixed,
}

/// <summary>
/// The root of a UI tree. A screen-space canvas fills the screen; its rectangle is the screen measured in canvas
/// units. A world-space canvas takes its size from its own <see cref="UiRect.Size"/>, sits with its pivot at its
/// object's position and is drawn facing the screen at the size the main camera's perspective gives it.
/// World-space canvases draw below screen-space ones, far ones first; screen-space ones draw by <see cref="SortOrder"/>.
/// </summary>
public sealed class Canvas : UiBehaviour
{
    public CanvasMode Mode = CanvasMode.ScreenSpace;
    /// <summary>Screen-space canvases with a higher order draw on top and get the pointer first.</summary>
    public int SortOrder;
    public CanvasScaling Scaling = CanvasScaling.ScaleWithScreen;
    public Vector2 ReferenceResolution = new(1920f, 1080f);
    /// <summary>0 scales with the screen width, 1 with its height, values between blend the two.</summary>
    public float MatchWidthOrHeight = 0.5f;
    public float PixelScale = 1f;

    /// <summary>World-space size of one canvas unit, in metres (times the object's scale).</summary>
    public float WorldScale = 0.01f;
    public CanvasFacing Facing = CanvasFacing.MainCamera;
    public Transform? FaceTarget;
    /// <summary>When facing, turn about the vertical axis only.</summary>
    public bool FaceHorizontally;
    /// <summary>A world-space canvas farther from the camera than this is not shown (0 = no limit).</summary>
    public float MaxDistance;

    /// <summary>Arrow keys and the pad's directions may move the keyboard focus between this canvas's controls.</summary>
    public bool AllowsNavigation = true;

    [NonSerialized] internal long layoutStamp = -2;
    [NonSerialized] internal bool visible;
    [NonSerialized] internal float scale = 1f;
    [NonSerialized] internal float depth;
    [NonSerialized] internal int registration;
    [NonSerialized] internal Vector2 worldAnchor;

    /// <summary>Screen pixels per canvas unit at the latest layout.</summary>
    public float Scale => scale;

    /// <summary>Whether the latest layout showed this canvas (a world-space one behind the camera is hidden).</summary>
    public bool IsVisible => visible && IsActiveAndEnabled;

    /// <summary>Distance along the view of a world-space canvas at the latest layout.</summary>
    public float Depth => depth;

    protected internal override void OnEnabled() => UiSystem.For(Engine).AddCanvas(this);
    protected internal override void OnDisabled() => Engine.GetService<UiSystem>()?.RemoveCanvas(this);
    protected internal override void OnDestroyed() => Engine.GetService<UiSystem>()?.RemoveCanvas(this);

    /// <summary>Screen pixels per canvas unit for a screen of this size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (Scaling == CanvasScaling.ConstantPixelSize) return MathF.Max(1e-4f, PixelScale);
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float w = MathF.Log2(screen.X / ReferenceResolution.X);
        float h = MathF.Log2(screen.Y / ReferenceResolution.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, w + (h - w) * m);
    }
}
