/*
 * Turns the objects under the active root canvases into screen rectangles and a back-to-front list
 * of graphics. Run places and sorts the canvases, then walks each visible root depth first:
 * LayoutChild works out a rectangle from its parent's, and VisitNode applies groups, runs the
 * components' layout code, collects graphics and goes down to the children. A parent must
 * therefore be finished before its children. Run marks what it places with _stamp; HitTest relies
 * on that mark and on the draw list, so its answers are as old as the last Run.
 */
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.UI;

/// <summary>
/// Lays out the active root canvases for a screen size: every rectangle, the group alpha and pointer flags, and the
/// drawing order of the graphics. Hit tests read the latest layout; a rectangle left out of it catches nothing.
/// </summary>
internal sealed class UiLayout
{
    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Visible root canvases of the current run, kept back to front by InsertSorted.
    /// </summary>
    private readonly List<Canvas> _roots = new();
    private readonly List<UiGraphic> _drawList = new(256);
    /// <summary>
    /// Number of the current run; a rectangle with a different layoutStamp was not placed by it.
    /// </summary>
    private long _stamp;
    /// <summary>
    /// Source of rising numbers that settle the order of screen canvases with equal SortOrder: the
    /// later one draws on top.
    /// </summary>
    private int _registrations;
    private Vector2 _screenSize;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The graphics of the latest layout in drawing order (last = on top).</summary>
    public List<UiGraphic> DrawList => _drawList;

    public void AddCanvas(Canvas c)
    {
        // A second add keeps the first number; a canvas removed and added again gets a higher one
        // and moves above its equals.
        if (_canvases.Contains(c)) return;
        c.registration = _registrations++;
        _canvases.Add(c);
    }

    public void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>Works out every rectangle and the drawing order for a screen of this size.</summary>
    public void Run(Vector2 screenSize)
    {
        _stamp++;
        _screenSize = screenSize;
        _drawList.Clear();
        _roots.Clear();
        // Runs backwards so that RemoveAt does not shift an entry still to be checked.
        for (int i = _canvases.Count - 1; i >= 0; i--)
            if (_canvases[i] == null) _canvases.RemoveAt(i);
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled || !IsRoot(c)) continue;
            c.layoutStamp = _stamp;
            PlaceCanvas(c);
            if (c.visible) InsertSorted(c);
        }
        // Starts once the loop over _canvases has ended, so an OnLayout that adds or removes a
        // canvas does not change a list being enumerated.
        foreach (var c in _roots) LayoutRoot(c);
    }

    /// <summary>
    /// A canvas below another enabled canvas is no root; the walk of the upper one reaches it as a
    /// child.
    /// </summary>
    private static bool IsRoot(Canvas c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
        {
            var above = t.Object.GetComponent<Canvas>();
            if (above != null && above.Enabled) return false;
        }
        return true;
    }

    private void InsertSorted(Canvas c)
    {
        // Steps back past the canvases that draw above the new one. A tie stops it, so world
        // canvases at equal depth keep their _canvases order.
        int at = _roots.Count;
        while (at > 0 && DrawsAfter(_roots[at - 1], c)) at--;
        _roots.Insert(at, c);
    }

    /// <summary>Whether <paramref name="a"/> draws after (above) <paramref name="b"/>.</summary>
    private static bool DrawsAfter(Canvas a, Canvas b)
    {
        // World canvases go below screen ones, and among themselves the nearer draws later: depth
        // 3 covers depth 8.
        bool aWorld = a.Mode == CanvasMode.WorldSpace, bWorld = b.Mode == CanvasMode.WorldSpace;
        if (aWorld != bWorld) return !aWorld;
        if (aWorld) return a.depth < b.depth;
        if (a.SortOrder != b.SortOrder) return a.SortOrder > b.SortOrder;
        return a.registration > b.registration;
    }

    private void PlaceCanvas(Canvas c)
    {
        if (c.Mode == CanvasMode.ScreenSpace)
        {
            c.scale = c.ScaleFor(_screenSize);
            c.depth = 0f;
            c.visible = true;
            return;
        }
        // Stays false on the early returns below, which keeps the canvas out of _roots and makes
        // HitTest skip its rectangles.
        c.visible = false;
        var cam = Camera.Main;
        if (cam == null || _screenSize.X <= 0 || _screenSize.Y <= 0) return;
        Face(c, cam);
        var vp = cam.Viewport;
        float vw = _screenSize.X * vp.Z, vh = _screenSize.Y * vp.W;
        if (vw <= 0 || vh <= 0) return;
        var v = cam.WorldToViewportPoint(c.Transform.Position, vw / vh);
        if (v.Z < cam.NearClip || v.Z > cam.FarClip || (c.MaxDistance > 0f && v.Z > c.MaxDistance)) return;
        // Focal length in pixels: a view 1080 pixels high with a 60 degree field of view gives
        // about 935. At depth 10, with WorldScale 0.01 and a transform scale of 1, one canvas unit
        // then covers about 0.94 pixels.
        float focal = vh / (2f * MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad));
        c.scale = focal / v.Z * c.WorldScale * MathF.Abs(c.Transform.LossyScale.X);
        c.depth = v.Z;
        c.visible = c.scale > 1e-5f;
        // The viewport may cover part of the screen, so its offset is added; 1 - v.Y flips the
        // vertical axis.
        c.worldAnchor = new Vector2(_screenSize.X * vp.X + v.X * vw, _screenSize.Y * vp.Y + (1f - v.Y) * vh);
    }

    private static void Face(Canvas c, Camera cam)
    {
        Quaternion want;
        switch (c.Facing)
        {
            case CanvasFacing.MainCamera:
                var f = cam.Transform.Forward;
                if (c.FaceHorizontally) f.Y = 0f;
                // Without a usable direction, as when the camera looks straight down and Y is
                // dropped, the canvas keeps its rotation.
                if (f.LengthSquared() < 1e-8f) return;
                want = MathUtil.LookRotation(f, Vector3.UnitY);
                break;
            case CanvasFacing.Target:
                if (c.FaceTarget == null) return;
                var d = c.FaceTarget.Position - c.Transform.Position;
                if (c.FaceHorizontally) d.Y = 0f;
                if (d.LengthSquared() < 1e-8f) return;
                want = MathUtil.LookRotation(d, Vector3.UnitY);
                break;
            default:
                return;
        }
        // A quaternion and its negative are the same rotation, hence Abs. Turns of less than about
        // half a degree are not written.
        if (MathF.Abs(Quaternion.Dot(c.Transform.Rotation, want)) < 0.99999f) c.Transform.Rotation = want;
    }

    private void LayoutRoot(Canvas c)
    {
        var rect = c.Rect;
        Vector2 size, origin;
        float s = c.scale;
        if (c.Mode == CanvasMode.ScreenSpace)
        {
            // Converts pixels to canvas units: 1920x1080 at scale 1.5 is laid out as 1280x720.
            size = _screenSize / s;
            origin = Vector2.Zero;
        }
        else
        {
            size = Vector2.Max(rect.Size, Vector2.Zero);
            // Puts the pivot on the projected anchor: width 200, pivot 0.5 and scale 0.5 start 50
            // pixels left of it.
            origin = c.worldAnchor - size * rect.Pivot * s;
        }
        rect.rectSize = size;
        rect.screenOrigin = origin;
        rect.screenScale = new Vector2(s, s);
        rect.canvas = c;
        rect.layoutStamp = _stamp;
        VisitNode(c.Object, rect, c, 1f, true, true);
    }

    private void LayoutChild(Transform t, UiRect parent, Canvas canvas, float alpha, bool interactable, bool blocks)
    {
        var o = t.Object;
        if (!o.ActiveInHierarchy) return;
        var rect = o.GetComponent<UiRect>();
        if (rect == null)
        {
            var ui = o.GetComponent<UiBehaviour>();
            if (ui != null) rect = ui.Rect;
        }
        if (rect == null)
        {
            // a plain object groups its children inside the parent's rectangle
            for (int i = 0; i < t.ChildCount; i++) LayoutChild(t.GetChild(i), parent, canvas, alpha, interactable, blocks);
            return;
        }
        var ps = parent.rectSize;
        var aMin = rect.AnchorMin * ps;
        var aMax = rect.AnchorMax * ps;
        // Size is added to the span between the anchors. In a parent 300 wide, anchors 0 and 1
        // with Size -20 give 280; with pivot 0.5 and no offset the left edge lands at 10.
        var size = Vector2.Max(aMax - aMin + rect.Size, Vector2.Zero);
        var pivotAt = aMin + (aMax - aMin) * rect.Pivot + rect.AnchoredPosition;
        var ls = t.LocalScale;
        var k = new Vector2(ls.X, ls.Y) * rect.DisplayScale;
        rect.rectSize = size;
        // Scaling by k happens about the pivot, so that point stays put while the element grows;
        // rectSize itself stays unscaled.
        rect.screenOrigin = parent.screenOrigin + (pivotAt - size * rect.Pivot * k) * parent.screenScale;
        rect.screenScale = parent.screenScale * k;
        rect.canvas = canvas;
        rect.layoutStamp = _stamp;
        VisitNode(o, rect, canvas, alpha, interactable, blocks);
    }

    private void VisitNode(SceneObject o, UiRect rect, Canvas canvas, float alpha, bool interactable, bool blocks)
    {
        var cs = o.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            // Groups come first because they also affect graphics on their own object. Nested
            // alphas multiply: 0.5 inside 0.5 draws at 0.25. A flag switched off above cannot be
            // switched on again below.
            if (cs[i] is UiGroup g && g.Enabled)
            {
                alpha *= Math.Clamp(g.Alpha, 0f, 1f);
                interactable &= g.Interactable;
                blocks &= g.BlocksPointer;
            }
        }
        rect.alpha = alpha;
        rect.interactable = interactable;
        rect.blocksPointer = blocks;

        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not UiBehaviour b || !b.Enabled || b.IsDestroyed || b is LayoutGroup) continue;
            // A failing component is logged and the walk goes on with the next one.
            try { b.OnLayout(); }
            catch (Exception e) { Log.Error($"{o.Path} ({b.GetType().Name}) failed in layout: {e}"); }
        }
        // Runs before the children are visited, so positions or sizes it sets on them count in
        // this same pass.
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is LayoutGroup lg && lg.Enabled && !lg.IsDestroyed) lg.RunLayout();
        // Collected after OnLayout, which may enable or disable graphics, as UiInputField does
        // with its placeholder. Parents enter the list before children and so draw beneath them.
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not UiGraphic gr || !gr.Enabled || gr.IsDestroyed) continue;
            gr.drawAlpha = alpha;
            _drawList.Add(gr);
        }

        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) LayoutChild(t.GetChild(i), rect, canvas, alpha, interactable, blocks);
    }

    /// <summary>The topmost element under a screen point that catches the pointer, from the latest layout.</summary>
    public UiRect? HitTest(Vector2 screenPoint)
    {
        // Walks from the top down and returns the first match. The enabled state is checked again
        // because it may have changed since the layout; alpha plays no part, so a fully faded
        // graphic still catches the pointer unless its flags say otherwise.
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var g = _drawList[i];
            if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            var r = g.Rect;
            if (!r.blocksPointer || r.canvas == null || !r.canvas.visible || r.layoutStamp != _stamp) continue;
            if (r.ScreenRect.Contains(screenPoint)) return r;
        }
        return null;
    }
}
