using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Input;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.UI;

/// <summary>
/// The engine's UI service. Every frame, with or without a window, it lays out every active canvas, and at the start
/// of the frame it routes the mouse, touches and keyboard to the elements: the topmost raycast target under a
/// pointer gets it, and the nearest element above it that handles the event reacts. With a window it draws the
/// canvases in the render stage after the 3D pass. Tests and scripts press elements with <see cref="Press"/>.
/// </summary>
public sealed class UiSystem : IDisposable
{
    /// <summary>Hook order of layout and drawing in the render stage (the 3D pass is at 0).</summary>
    public const int RenderOrder = 100;
    /// <summary>Id of the pointer used by <see cref="Press"/>.</summary>
    public const int SimulatedPointerId = 1_000_000;

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    private readonly List<UiSelectable> _selectables = new();
    private readonly List<UiGraphic> _drawList = new(256);
    private readonly List<UiRect> _scratchChain = new(16);
    private readonly Pointer _mouse = new(UiPointer.MouseId, false);
    private readonly List<Pointer> _touches = new();
    private readonly List<Pointer> _simulated = new();
    private readonly List<Pointer> _pool = new();
    private readonly Action _processInput, _render;
    private UiSelectable? _focused;
    private long _stamp;
    private int _registrations;
    private int _capturedButtons;
    private double _backspaceHeldSince, _backspaceLastRepeat;
    private UiRenderer? _renderer;
    private bool _disposed;

    public Engine Engine { get; }
    public InputSystem Input { get; }

    /// <summary>The screen in pixels: the window's size when drawing, otherwise whatever is set (1920 × 1080 to start).</summary>
    public Vector2 ScreenSize { get; set; } = new(1920f, 1080f);

    public static UiSystem For(Engine engine) => engine.GetOrCreateService(e => new UiSystem(e));

    private UiSystem(Engine engine)
    {
        Engine = engine;
        Input = InputSystem.For(engine);
        _processInput = ProcessInput;
        _render = RenderFrame;
        engine.AddHook(FrameStage.Input, _processInput, InputSystem.PointerOrder);
        engine.AddHook(FrameStage.Render, _render, RenderOrder);
    }

    /// <summary>Whether the UI is drawn: the engine has a window and it is open.</summary>
    public bool DrawingEnabled => !Engine.Headless && !_disposed && WindowOpen();

    private static bool WindowOpen()
    {
        try { return Raylib_cs.Raylib.IsWindowReady(); }
        catch (DllNotFoundException) { return false; }
    }

    /// <summary>The control with the keyboard focus (an input field being edited, say), or null.</summary>
    public UiSelectable? Focused => _focused != null ? _focused : null;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The graphics of the latest layout in drawing order (last = on top).</summary>
    public IReadOnlyList<UiGraphic> DrawList => _drawList;

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.registration = _registrations++;
        _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    internal void AddSelectable(UiSelectable s)
    {
        if (!_selectables.Contains(s)) _selectables.Add(s);
    }

    internal void RemoveSelectable(UiSelectable s)
    {
        _selectables.Remove(s);
        if (ReferenceEquals(_focused, s)) Focus(null);
    }

    // ---- layout ------------------------------------------------------------------------------------

    /// <summary>Works out every rectangle and the drawing order now (the render stage does this every frame).</summary>
    public void Layout()
    {
        _stamp++;
        if (DrawingEnabled)
            ScreenSize = new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        _drawList.Clear();
        _roots.Clear();
        for (int i = _canvases.Count - 1; i >= 0; i--)
            if (_canvases[i] == null) _canvases.RemoveAt(i);
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled || !IsRoot(c)) continue;
            c.layoutStamp = _stamp;
            PlaceCanvas(c);
            if (c.visible) InsertSorted(c);
        }
        foreach (var c in _roots) LayoutRoot(c);
    }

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
        int at = _roots.Count;
        while (at > 0 && DrawsAfter(_roots[at - 1], c)) at--;
        _roots.Insert(at, c);
    }

    /// <summary>Whether <paramref name="a"/> draws after (above) <paramref name="b"/>.</summary>
    private static bool DrawsAfter(Canvas a, Canvas b)
    {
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
            c.scale = c.ScaleFor(ScreenSize);
            c.depth = 0f;
            c.visible = true;
            return;
        }
        c.visible = false;
        var cam = Camera.Main;
        if (cam == null || ScreenSize.X <= 0 || ScreenSize.Y <= 0) return;
        Face(c, cam);
        var vp = cam.Viewport;
        float vw = ScreenSize.X * vp.Z, vh = ScreenSize.Y * vp.W;
        if (vw <= 0 || vh <= 0) return;
        var v = cam.WorldToViewportPoint(c.Transform.Position, vw / vh);
        if (v.Z < cam.NearClip || v.Z > cam.FarClip || (c.MaxDistance > 0f && v.Z > c.MaxDistance)) return;
        float focal = vh / (2f * MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad));
        c.scale = focal / v.Z * c.WorldScale * MathF.Abs(c.Transform.LossyScale.X);
        c.depth = v.Z;
        c.visible = c.scale > 1e-5f;
        c.worldAnchor = new Vector2(ScreenSize.X * vp.X + v.X * vw, ScreenSize.Y * vp.Y + (1f - v.Y) * vh);
    }

    private static void Face(Canvas c, Camera cam)
    {
        Quaternion want;
        switch (c.Facing)
        {
            case CanvasFacing.MainCamera:
                var f = cam.Transform.Forward;
                if (c.FaceHorizontally) f.Y = 0f;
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
        if (MathF.Abs(Quaternion.Dot(c.Transform.Rotation, want)) < 0.99999f) c.Transform.Rotation = want;
    }

    private void LayoutRoot(Canvas c)
    {
        var rect = c.Rect;
        Vector2 size, origin;
        float s = c.scale;
        if (c.Mode == CanvasMode.ScreenSpace)
        {
            size = ScreenSize / s;
            origin = Vector2.Zero;
        }
        else
        {
            size = Vector2.Max(rect.Size, Vector2.Zero);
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
        var size = Vector2.Max(aMax - aMin + rect.Size, Vector2.Zero);
        var pivotAt = aMin + (aMax - aMin) * rect.Pivot + rect.AnchoredPosition;
        var ls = t.LocalScale;
        var k = new Vector2(ls.X, ls.Y) * rect.DisplayScale;
        rect.rectSize = size;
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
            try { b.OnLayout(); }
            catch (Exception e) { Log.Error($"{o.Path} ({b.GetType().Name}) failed in layout: {e}"); }
        }
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is LayoutGroup lg && lg.Enabled && !lg.IsDestroyed) lg.RunLayout();
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not UiGraphic gr || !gr.Enabled || gr.IsDestroyed) continue;
            gr.drawAlpha = alpha;
            _drawList.Add(gr);
        }

        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) LayoutChild(t.GetChild(i), rect, canvas, alpha, interactable, blocks);
    }

    // ---- hit testing -------------------------------------------------------------------------------

    /// <summary>The topmost element under a screen point that catches the pointer, from the latest layout.</summary>
    public UiRect? HitTest(Vector2 screenPoint)
    {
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

    /// <summary>Whether any pointer (the mouse, a finger) was over a raycast target at the start of this frame.</summary>
    public bool IsAnyPointerOverUi
    {
        get
        {
            if (_mouse.Active && _mouse.Hit != null) return true;
            foreach (var p in _touches) if (p.Hit != null) return true;
            return false;
        }
    }

    public bool IsPointerOverUi(int pointerId)
    {
        if (pointerId == UiPointer.MouseId) return _mouse.Active && _mouse.Hit != null;
        foreach (var p in _touches) if (p.Id == pointerId) return p.Hit != null;
        foreach (var p in _simulated) if (p.Id == pointerId) return p.Hit != null;
        return false;
    }

    internal UiRect? MouseHit => _mouse.Active ? _mouse.Hit.Live() : null;

    // ---- simulated pointers --------------------------------------------------------------------------

    /// <summary>
    /// A complete press and release at a screen point, at once, on the current layout (laid out first). Returns the
    /// element that reacted to the press, or the element that blocked the point when none reacts, or null when the
    /// point is not over the UI.
    /// </summary>
    public UiRect? Press(Vector2 screenPoint)
    {
        Layout();
        var p = Simulated(SimulatedPointerId);
        Move(p, screenPoint);
        PressDown(p);
        var target = p.PressTarget ?? p.Hit;
        Release(p);
        _simulated.Remove(p);
        _pool.Add(p);
        return target.Live();
    }

    /// <summary>Puts a simulated finger down at a point (lays out first); move it with <see cref="PointerMoveTo"/>, lift it with <see cref="PointerUp"/>.</summary>
    public UiRect? PointerDown(Vector2 screenPoint, int pointerId = SimulatedPointerId)
    {
        Layout();
        var p = Simulated(pointerId);
        Move(p, screenPoint);
        if (!p.Down) PressDown(p);
        return p.Hit;
    }

    public void PointerMoveTo(Vector2 screenPoint, int pointerId = SimulatedPointerId)
    {
        var p = Simulated(pointerId);
        Move(p, screenPoint);
    }

    public void PointerUp(int pointerId = SimulatedPointerId)
    {
        var p = Simulated(pointerId);
        if (p.Down) Release(p);
        _simulated.Remove(p);
        _pool.Add(p);
    }

    private Pointer Simulated(int id)
    {
        foreach (var p in _simulated) if (p.Id == id) return p;
        var n = Rent(id, true);
        _simulated.Add(n);
        return n;
    }

    private Pointer Rent(int id, bool touch)
    {
        Pointer p;
        if (_pool.Count > 0) { p = _pool[^1]; _pool.RemoveAt(_pool.Count - 1); p.Reset(id, touch); }
        else p = new Pointer(id, touch);
        return p;
    }

    // ---- pointer routing -----------------------------------------------------------------------------

    private void ProcessInput()
    {
        var dev = Input.Device;
        if (DrawingEnabled)
            ScreenSize = new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());

        // fingers
        foreach (var p in _touches) p.Seen = false;
        int touchCount = dev.TouchCount;
        for (int i = 0; i < touchCount; i++)
        {
            var tp = dev.GetTouch(i);
            Pointer? p = null;
            foreach (var q in _touches) if (q.Id == tp.Id) { p = q; break; }
            if (p == null)
            {
                p = Rent(tp.Id, true);
                _touches.Add(p);
                p.Position = tp.Position;
                Move(p, tp.Position);
                PressDown(p);
            }
            else Move(p, tp.Position);
            p.Seen = true;
        }
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            var p = _touches[i];
            if (p.Seen) continue;
            Release(p);
            _touches.RemoveAt(i);
            _pool.Add(p);
        }

        // the mouse (on touch screens the mouse mirrors the first finger, so it stands aside while fingers are down)
        int blocked = 0;
        if (touchCount == 0 && _touches.Count == 0)
        {
            _mouse.Active = true;
            Move(_mouse, dev.MousePosition);
            bool down = dev.IsMouseButtonDown(MouseButton.Left);
            if (!_mouse.Down && (down || dev.WasMouseButtonPressed(MouseButton.Left))) PressDown(_mouse);
            if (_mouse.Down && !down) Release(_mouse);
            for (int b = 0; b <= (int)MouseButton.Extra; b++)
            {
                var mb = (MouseButton)b;
                if (dev.WasMouseButtonPressed(mb) && _mouse.Hit != null) _capturedButtons |= 1 << b;
            }
            blocked = _capturedButtons;
            for (int b = 0; b <= (int)MouseButton.Extra; b++)
                if (!dev.IsMouseButtonDown((MouseButton)b)) _capturedButtons &= ~(1 << b);
        }
        else
        {
            if (_mouse.Active)
            {
                if (_mouse.Down) Release(_mouse);
                SetHover(_mouse, null);
                _mouse.Active = false;
            }
            blocked = ~0;
            _capturedButtons = 0;
        }
        Input.BlockMouse(blocked, _mouse.Down && _mouse.DragTarget != null);

        Keyboard(dev);
    }

    private void Move(Pointer p, Vector2 position)
    {
        var delta = position - p.Position;
        p.Delta = delta;
        p.Position = position;
        p.Hit = HitTest(position);
        SetHover(p, !p.IsTouch || p.Down ? p.Hit : null);
        if (p.Down && p.DragTarget != null && delta != Vector2.Zero) Send(p.DragTarget, EventKind.Dragged, Info(p));
    }

    private void PressDown(Pointer p)
    {
        p.Down = true;
        p.PressPosition = p.Position;
        p.Delta = Vector2.Zero;
        if (p.IsTouch) SetHover(p, p.Hit);
        var info = Info(p);

        p.PressTarget = FindReceiver(p.Hit, EventKind.Pressed);
        if (p.PressTarget != null) Send(p.PressTarget, EventKind.Pressed, info);

        UiSelectable? focus = null;
        for (var r = p.Hit; r != null; r = ParentRect(r))
        {
            var s = r.GetComponent<UiSelectable>();
            if (s != null && s.IsActiveAndEnabled && s.TakesFocusOnPress && s.IsInteractable) { focus = s; break; }
            if (s != null && s.IsActiveAndEnabled) break; // the nearest control decides
        }
        Focus(focus);

        p.DragTarget = FindReceiver(p.Hit, EventKind.DragStarted);
        if (p.DragTarget != null) Send(p.DragTarget, EventKind.DragStarted, info);
    }

    private void Release(Pointer p)
    {
        p.Down = false;
        var info = Info(p);
        var press = p.PressTarget;
        p.PressTarget = null;
        if (press != null)
        {
            Send(press, EventKind.Released, info);
            if (press != null && IsSelfOrAncestor(press, p.Hit)) Send(press, EventKind.Clicked, info);
        }
        var drag = p.DragTarget;
        p.DragTarget = null;
        if (drag != null) Send(drag, EventKind.DragEnded, info);
        if (p.IsTouch) SetHover(p, null);
    }

    private static PointerInfo Info(Pointer p) => new()
    {
        PointerId = p.Id,
        IsTouch = p.IsTouch,
        Position = p.Position,
        Delta = p.Delta,
        PressPosition = p.PressPosition,
        Hit = p.Hit.Live(),
    };

    private static UiRect? ParentRect(UiRect r)
    {
        if (r.canvas != null && ReferenceEquals(r.Object, r.canvas.Object)) return null;
        for (var t = r.Transform.Parent; t != null; t = t.Parent)
        {
            var pr = t.Object.GetComponent<UiRect>();
            if (pr != null) return pr;
        }
        return null;
    }

    private static bool IsSelfOrAncestor(UiRect ancestor, UiRect? r)
    {
        for (; r != null; r = ParentRect(r))
            if (ReferenceEquals(r, ancestor)) return true;
        return false;
    }

    private void SetHover(Pointer p, UiRect? hit)
    {
        var fresh = _scratchChain;
        fresh.Clear();
        for (var r = hit; r != null; r = ParentRect(r)) fresh.Add(r);
        var old = p.Chain;
        var info = Info(p);
        for (int i = 0; i < old.Count; i++)
            if (!Contains(fresh, old[i]) && old[i] != null) Send(old[i], EventKind.Left, info);
        for (int i = fresh.Count - 1; i >= 0; i--)
            if (!Contains(old, fresh[i])) Send(fresh[i], EventKind.Entered, info);
        old.Clear();
        old.AddRange(fresh);
    }

    private static bool Contains(List<UiRect> list, UiRect r)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], r)) return true;
        return false;
    }

    private enum EventKind { Entered, Left, Pressed, Released, Clicked, DragStarted, Dragged, DragEnded }

    private static bool Handles(Component c, EventKind kind) => kind switch
    {
        EventKind.Entered or EventKind.Left => c is IPointerHoverReceiver,
        EventKind.Pressed => c is IPointerPressReceiver or IPointerClickReceiver,
        EventKind.Released => c is IPointerPressReceiver,
        EventKind.Clicked => c is IPointerClickReceiver,
        _ => c is IPointerDragReceiver,
    };

    /// <summary>The nearest element from <paramref name="hit"/> upward with an enabled component handling the event.</summary>
    private static UiRect? FindReceiver(UiRect? hit, EventKind kind)
    {
        for (var r = hit; r != null; r = ParentRect(r))
        {
            var cs = r.Object.Components;
            for (int i = 0; i < cs.Count; i++)
                if (Handles(cs[i], kind) && cs[i].IsActiveAndEnabled) return r;
        }
        return null;
    }

    private static void Send(UiRect target, EventKind kind, PointerInfo info)
    {
        if (target == null) return;
        var cs = target.Object.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.Entered: (c as IPointerHoverReceiver)?.OnPointerEntered(info); break;
                    case EventKind.Left: (c as IPointerHoverReceiver)?.OnPointerLeft(info); break;
                    case EventKind.Pressed: (c as IPointerPressReceiver)?.OnPointerPressed(info); break;
                    case EventKind.Released: (c as IPointerPressReceiver)?.OnPointerReleased(info); break;
                    case EventKind.Clicked: (c as IPointerClickReceiver)?.OnPointerClicked(info); break;
                    case EventKind.DragStarted: (c as IPointerDragReceiver)?.OnDragStarted(info); break;
                    case EventKind.Dragged: (c as IPointerDragReceiver)?.OnDragged(info); break;
                    case EventKind.DragEnded: (c as IPointerDragReceiver)?.OnDragEnded(info); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{target.Object.Path} ({c.GetType().Name}) failed on pointer {kind}: {e}");
            }
        }
    }

    // ---- keyboard and focus --------------------------------------------------------------------------

    /// <summary>Gives the keyboard focus to a control (null clears it); an input field being left ends its edit.</summary>
    public void Focus(UiSelectable? selectable)
    {
        if (selectable != null && (!selectable.IsInteractable || selectable.Engine != Engine)) selectable = null;
        var old = _focused;
        if (ReferenceEquals(old, selectable)) return;
        _focused = selectable;
        if (old != null)
        {
            try { old.OnFocusChanged(false); }
            catch (Exception e) { Log.Error($"{old} failed losing focus: {e}"); }
        }
        if (selectable != null && ReferenceEquals(_focused, selectable))
        {
            try { selectable.OnFocusChanged(true); }
            catch (Exception e) { Log.Error($"{selectable} failed taking focus: {e}"); }
        }
    }

    private void Keyboard(IInputDevice dev)
    {
        if (_focused != null && !_focused.IsInteractable) Focus(null);

        if (_focused is UiInputField field)
        {
            for (int i = 0; i < dev.TypedCharacterCount; i++) field.TypeCharacter(dev.GetTypedCharacter(i));
            double now = Engine.Time.RealNow;
            if (dev.WasKeyPressed(Key.Backspace))
            {
                field.Backspace();
                _backspaceHeldSince = _backspaceLastRepeat = now;
            }
            else if (dev.IsKeyDown(Key.Backspace) && now - _backspaceHeldSince > 0.45 && now - _backspaceLastRepeat > 0.04)
            {
                field.Backspace();
                _backspaceLastRepeat = now;
            }
            if (dev.WasKeyPressed(Key.Enter) || dev.WasKeyPressed(Key.KeypadEnter)) field.Submit();
            else if (dev.WasKeyPressed(Key.Escape)) field.EndEdit();
            return;
        }

        var dir = Vector2.Zero;
        if (dev.WasKeyPressed(Key.Up) || dev.WasGamepadButtonPressed(GamepadButton.DpadUp)) dir = new Vector2(0, -1);
        else if (dev.WasKeyPressed(Key.Down) || dev.WasGamepadButtonPressed(GamepadButton.DpadDown)) dir = new Vector2(0, 1);
        else if (dev.WasKeyPressed(Key.Left) || dev.WasGamepadButtonPressed(GamepadButton.DpadLeft)) dir = new Vector2(-1, 0);
        else if (dev.WasKeyPressed(Key.Right) || dev.WasGamepadButtonPressed(GamepadButton.DpadRight)) dir = new Vector2(1, 0);
        if (dir != Vector2.Zero)
        {
            if (_focused == null) Focus(FirstNavigable());
            else if (!_focused.OnNavigate(dir)) Focus(NextInDirection(_focused, dir) ?? _focused);
        }
        if (_focused != null)
        {
            if (dev.WasKeyPressed(Key.Enter) || dev.WasKeyPressed(Key.KeypadEnter) || dev.WasGamepadButtonPressed(GamepadButton.A))
            {
                try { _focused.OnSubmit(); }
                catch (Exception e) { Log.Error($"{_focused} failed on submit: {e}"); }
            }
            else if (dev.WasGamepadButtonPressed(GamepadButton.B)) Focus(null);
        }
    }

    private bool Navigable(UiSelectable s) =>
        s.IsInteractable && s.Rect.IsLaidOut && s.Rect.canvas is { AllowsNavigation: true };

    private UiSelectable? FirstNavigable()
    {
        UiSelectable? best = null;
        foreach (var s in _selectables)
        {
            if (!Navigable(s)) continue;
            var c = s.Rect.ScreenRect.Center;
            if (best == null) { best = s; continue; }
            var b = best.Rect.ScreenRect.Center;
            if (c.Y < b.Y - 1f || (MathF.Abs(c.Y - b.Y) <= 1f && c.X < b.X)) best = s;
        }
        return best;
    }

    private UiSelectable? NextInDirection(UiSelectable from, Vector2 dir)
    {
        var origin = from.Rect.ScreenRect.Center;
        UiSelectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in _selectables)
        {
            if (ReferenceEquals(s, from) || !Navigable(s)) continue;
            var v = s.Rect.ScreenRect.Center - origin;
            float along = Vector2.Dot(v, dir);
            if (along <= 0.5f) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    // ---- drawing -------------------------------------------------------------------------------------

    private void RenderFrame()
    {
        Layout();
        if (!DrawingEnabled) return;
        _renderer ??= new UiRenderer();
        try { _renderer.Draw(_drawList); }
        catch (Exception e) { Log.Error($"ui drawing failed: {e}"); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Engine.RemoveHook(FrameStage.Input, _processInput);
        Engine.RemoveHook(FrameStage.Render, _render);
        _renderer?.Dispose();
        _renderer = null;
    }

    private sealed class Pointer
    {
        public int Id;
        public bool IsTouch;
        public bool Active = true;
        public bool Down;
        public bool Seen;
        public Vector2 Position, Delta, PressPosition;
        public UiRect? Hit;
        public UiRect? PressTarget;
        public UiRect? DragTarget;
        public readonly List<UiRect> Chain = new(16);

        public Pointer(int id, bool touch) => Reset(id, touch);

        public void Reset(int id, bool touch)
        {
            Id = id;
            IsTouch = touch;
            Active = true;
            Down = Seen = false;
            Position = Delta = PressPosition = Vector2.Zero;
            Hit = PressTarget = DragTarget = null;
            Chain.Clear();
        }
    }
}

/// <summary>What the pointer is over, for world input that must not react to clicks meant for the UI.</summary>
public static class UiPointer
{
    public const int MouseId = -1;

    private static UiSystem? System => Engine.Current?.GetService<UiSystem>();

    /// <summary>The mouse or a finger is over an element that catches the pointer.</summary>
    public static bool IsOverUi => System?.IsAnyPointerOverUi ?? false;

    /// <summary>A given pointer (<see cref="MouseId"/> or a touch id) is over the UI.</summary>
    public static bool IsPointerOverUi(int pointerId) => System?.IsPointerOverUi(pointerId) ?? false;

    /// <summary>The topmost element under the mouse at the start of this frame.</summary>
    public static UiRect? HoveredByMouse => System?.MouseHit;
}
