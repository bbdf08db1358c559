/*
 * Builds canvases and elements for the UI tests, one scene object per call. The builders stack:
 * Rect creates and places the object, Image adds a picture to it, and Button and Control add a
 * behaviour on top of that picture. Parents must exist first, since each child is attached as it
 * is created.
 */
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.UI;

namespace Skyrope.Platform.Tests.UI;

/// <summary>Short builders for UI trees in tests.</summary>
internal static class UiKit
{
    public static Canvas ScreenCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>
    /// Without a pivot the element hangs from the point that matches its anchor: BottomRight with
    /// (-10, -10) leaves its bottom right corner 10 units inside the parent's.
    /// </summary>
    public static UiRect Rect(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent.Transform);
        return o.AddComponent<UiRect>().Place(anchor, position, size, pivot);
    }

    public static UiImage Image(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var r = Rect(parent, name, anchor, position, size);
        var img = r.Object.AddComponent<UiImage>();
        img.Color = color ?? Color.White;
        return img;
    }

    public static UiButton Button(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var img = Image(parent, name, anchor, position, size);
        return img.Object.AddComponent<UiButton>();
    }

    public static T Control<T>(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size) where T : Component, new()
    {
        var img = Image(parent, name, anchor, position, size);
        return img.Object.AddComponent<T>();
    }

    /// <summary>
    /// Anchors are fractions of the parent with y growing downward, so (1, 1) is the bottom right.
    /// </summary>
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 1f);
}
