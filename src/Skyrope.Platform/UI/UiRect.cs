using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.UI;

/// <summary>
/// The rectangle of a UI element, placed inside its parent's rectangle. Anchors are fractions of the parent
/// (0,0 = top-left, 1,1 = bottom-right); the pivot is a fraction of this rectangle; <see cref="AnchoredPosition"/>
/// moves the pivot away from the anchor point; <see cref="Size"/> is added to the span of the anchors (with both
/// anchors at one point it is simply the size). All in canvas units, +Y down. The UI system works out the rectangle
/// on screen each frame; the parent is the parent scene object, and hiding the object hides the element.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 Size = new(100f, 100f);
    /// <summary>Layout groups of the parent leave this element where it is.</summary>
    public bool IgnoreLayout;

    /// <summary>A run-time scale around the pivot for press and hover effects; it scales the children too.</summary>
    [NonSerialized] public float DisplayScale = 1f;

    [NonSerialized] internal Vector2 rectSize;
    [NonSerialized] internal Vector2 screenOrigin;
    [NonSerialized] internal Vector2 screenScale = Vector2.One;
    [NonSerialized] internal Canvas? canvas;
    [NonSerialized] internal long layoutStamp = -1;
    [NonSerialized] internal float alpha = 1f;
    [NonSerialized] internal bool interactable = true;
    [NonSerialized] internal bool blocksPointer = true;

    /// <summary>Size in canvas units after the latest layout.</summary>
    public Vector2 RectSize => rectSize;

    /// <summary>The rectangle on screen, in pixels, after the latest layout.</summary>
    public Rect ScreenRect => new(screenOrigin.X, screenOrigin.Y, rectSize.X * screenScale.X, rectSize.Y * screenScale.Y);

    /// <summary>Screen pixels per canvas unit of this element (canvas scale times display scales above).</summary>
    public Vector2 ScreenScale => screenScale;

    /// <summary>The root canvas this element was laid out under, or null when it was not.</summary>
    public Canvas? Canvas => IsLaidOut ? canvas : null;

    /// <summary>Whether the latest layout reached this element (active, under an active canvas, and in view).</summary>
    public bool IsLaidOut =>
        canvas != null && layoutStamp == canvas.layoutStamp && canvas.visible && canvas.IsActiveAndEnabled && Object.ActiveInHierarchy;

    /// <summary>A screen point in this rectangle's own canvas units, measured from its top-left corner.</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => (screen - screenOrigin) / screenScale;

    public Vector2 LocalToScreen(Vector2 local) => screenOrigin + local * screenScale;

    /// <summary>Anchors both corners to one point of the parent (a fixed-size element).</summary>
    public UiRect SetAnchor(Vector2 anchor)
    {
        AnchorMin = AnchorMax = anchor;
        return this;
    }

    /// <summary>Anchors to the parent's corners and keeps the given margins (left, top, right, bottom) inside it.</summary>
    public UiRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>A fixed-size element whose pivot sits at <paramref name="position"/> from the anchor point.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        Size = size;
        return this;
    }

    public override string ToString() => $"{Name} (UiRect {ScreenRect})";
}
