/*
 * Turns mouse, finger and simulated pointer positions into hover, press, click and drag events on
 * UI rectangles. Route handles a frame of device input, fingers before the mouse, while Press,
 * PointerDown, PointerMoveTo and PointerUp drive simulated pointers through the same Move,
 * PressDown and Release steps. Move must come before PressDown, since it finds the Hit from which
 * the press, focus and drag targets are chosen. Hits come from the latest UiLayout run. Route ends
 * by telling the input system which mouse buttons to keep from the world.
 */
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using static Skyrope.Platform.UI.UiEventDispatch;

namespace Skyrope.Platform.UI;

/// <summary>
/// The pointers over the UI — the mouse, each finger and the simulated ones — and their events: what each is over
/// (hover enter and leave along the chain of rectangles), presses, clicks and drags. A press also moves the keyboard
/// focus. Mouse buttons pressed over the UI are kept from the world's input until they are let go.
/// </summary>
internal sealed class UiPointerRouter
{
    private readonly InputSystem _input;
    private readonly UiLayout _layout;
    private readonly UiFocus _focus;
    /// <summary>
    /// Shared by the pointers and refilled on each SetHover call, so it holds nothing to rely on
    /// between calls.
    /// </summary>
    private readonly List<UiRect> _scratchChain = new(16);
    private readonly Pointer _mouse = new(UiPointer.MouseId, false);
    private readonly List<Pointer> _touches = new();
    private readonly List<Pointer> _simulated = new();
    /// <summary>
    /// Finished pointers kept for reuse; Rent resets them before handing them out.
    /// </summary>
    private readonly List<Pointer> _pool = new();
    /// <summary>
    /// One bit per mouse button pressed over the UI and not yet let go: button 1 is bit value 2.
    /// </summary>
    private int _capturedButtons;

    public UiPointerRouter(InputSystem input, UiLayout layout, UiFocus focus)
    {
        _input = input;
        _layout = layout;
        _focus = focus;
    }

    /// <summary>Whether any pointer (the mouse, a finger) was over a raycast target at the start of this frame.</summary>
    public bool IsAnyPointerOverUi
    {
        // Simulated pointers are not counted here, though IsPointerOverUi finds them by id.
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

    public UiRect? MouseHit => _mouse.Active ? _mouse.Hit.Live() : null;

    /// <summary>A complete press and release at a screen point on the current layout; see <see cref="UiSystem.Press"/>.</summary>
    public UiRect? Press(Vector2 screenPoint)
    {
        var p = Simulated(UiSystem.SimulatedPointerId);
        Move(p, screenPoint);
        PressDown(p);
        // Read before Release, which clears PressTarget. Without a receiver for the press, the
        // plain hit is returned.
        var target = p.PressTarget ?? p.Hit;
        Release(p);
        _simulated.Remove(p);
        _pool.Add(p);
        return target.Live();
    }

    /// <summary>Puts a simulated finger down at a point; move it with <see cref="PointerMoveTo"/>, lift it with <see cref="PointerUp"/>.</summary>
    public UiRect? PointerDown(Vector2 screenPoint, int pointerId = UiSystem.SimulatedPointerId)
    {
        var p = Simulated(pointerId);
        Move(p, screenPoint);
        // A second call for a finger already down only moves it and sends no new press.
        if (!p.Down) PressDown(p);
        return p.Hit;
    }

    public void PointerMoveTo(Vector2 screenPoint, int pointerId = UiSystem.SimulatedPointerId)
    {
        // An id not yet in use gets a pointer that is not down: its Hit is updated, but it sends
        // no hover or drag events. It stays listed until PointerUp.
        var p = Simulated(pointerId);
        Move(p, screenPoint);
    }

    public void PointerUp(int pointerId = UiSystem.SimulatedPointerId)
    {
        var p = Simulated(pointerId);
        // For an id that was never put down this sends nothing and just returns the pointer to the
        // pool.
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

    /// <summary>Follows this frame's fingers and mouse from the device and sends the events they cause.</summary>
    public void Route(IInputDevice dev)
    {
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
                // Starting at the finger's own position makes the first delta zero instead of a
                // jump from (0, 0).
                p.Position = tp.Position;
                Move(p, tp.Position);
                PressDown(p);
            }
            else Move(p, tp.Position);
            p.Seen = true;
        }
        // Fingers the device no longer reports are lifted at their last position, with the Hit of
        // their last Move. Runs backwards because entries are removed.
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            var p = _touches[i];
            if (p.Seen) continue;
            Release(p);
            _touches.RemoveAt(i);
            _pool.Add(p);
        }

        // the mouse (on touch screens the mouse mirrors the first finger, so it stands aside while fingers are down;
        // a cursor captured for looking is not a pointer at all: its buttons belong to the world)
        int blocked = 0;
        if (CursorLock.Wanted)
        {
            StandMouseAside();
            _capturedButtons = 0;
        }
        else if (touchCount == 0 && _touches.Count == 0)
        {
            _mouse.Active = true;
            Move(_mouse, dev.MousePosition);
            bool down = dev.IsMouseButtonDown(MouseButton.Left);
            // A click shorter than a frame may show as pressed but no longer down; it then gets
            // its press here and its release on the next line.
            if (!_mouse.Down && (down || dev.WasMouseButtonPressed(MouseButton.Left))) PressDown(_mouse);
            if (_mouse.Down && !down) Release(_mouse);
            for (int b = 0; b <= (int)MouseButton.Extra; b++)
            {
                var mb = (MouseButton)b;
                // Only the press decides: a button pressed over the UI stays captured when dragged
                // off it, and one pressed over the world is not captured on entering the UI.
                if (dev.WasMouseButtonPressed(mb) && _mouse.Hit != null) _capturedButtons |= 1 << b;
            }
            // Copied before released buttons are cleared, so the frame in which a button goes up
            // is still blocked and the world does not see a stray release.
            blocked = _capturedButtons;
            for (int b = 0; b <= (int)MouseButton.Extra; b++)
                if (!dev.IsMouseButtonDown((MouseButton)b)) _capturedButtons &= ~(1 << b);
        }
        else
        {
            StandMouseAside();
            // Blocks every mouse button while fingers are down.
            blocked = ~0;
            _capturedButtons = 0;
        }
        _input.BlockMouse(blocked, _mouse.Down && _mouse.DragTarget != null);
    }

    private void StandMouseAside()
    {
        if (!_mouse.Active) return;
        // Ends a held press first, so its targets get Released and DragEnded before the hover
        // chain gets Left.
        if (_mouse.Down) Release(_mouse);
        SetHover(_mouse, null);
        _mouse.Active = false;
    }

    private void Move(Pointer p, Vector2 position)
    {
        var delta = position - p.Position;
        p.Delta = delta;
        p.Position = position;
        p.Hit = _layout.HitTest(position);
        // A finger hovers only while down, whereas the mouse hovers all the time.
        SetHover(p, !p.IsTouch || p.Down ? p.Hit : null);
        // Goes to the target chosen at the press, even when the pointer has since left it. A still
        // pointer sends nothing.
        if (p.Down && p.DragTarget != null && delta != Vector2.Zero) Send(p.DragTarget, EventKind.Dragged, Info(p));
    }

    private void PressDown(Pointer p)
    {
        p.Down = true;
        p.PressPosition = p.Position;
        p.Delta = Vector2.Zero;
        // Move left a finger that was not yet down without hover, so Entered is sent here, ahead
        // of Pressed.
        if (p.IsTouch) SetHover(p, p.Hit);
        var info = Info(p);

        p.PressTarget = FindReceiver(p.Hit, EventKind.Pressed);
        if (p.PressTarget != null) Send(p.PressTarget, EventKind.Pressed, info);

        // Climbs from the hit to the nearest active selectable. If that one is locked or does not
        // take focus, the search stops with null, even when a control further up would take it.
        UiSelectable? focus = null;
        for (var r = p.Hit; r != null; r = ParentRect(r))
        {
            var s = r.GetComponent<UiSelectable>();
            if (s != null && s.IsActiveAndEnabled && s.TakesFocusOnPress && s.IsInteractable) { focus = s; break; }
            if (s != null && s.IsActiveAndEnabled) break; // the nearest control decides
        }
        // Null takes the focus away, so a press on empty space ends the editing of a UiInputField.
        // This comes after Pressed and before DragStarted.
        _focus.Focus(focus);

        // A drag starts with the press itself, with no minimum distance, so a simple click also
        // sends DragStarted and DragEnded to a drag receiver.
        p.DragTarget = FindReceiver(p.Hit, EventKind.DragStarted);
        if (p.DragTarget != null) Send(p.DragTarget, EventKind.DragStarted, info);
    }

    private void Release(Pointer p)
    {
        // Down and each target are cleared before their events go out, so a handler that calls
        // back into the router finds them already ended.
        p.Down = false;
        var info = Info(p);
        var press = p.PressTarget;
        p.PressTarget = null;
        if (press != null)
        {
            Send(press, EventKind.Released, info);
            // A click needs the release over the pressed element or something inside it; sliding
            // off a button first gives Released alone.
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

    private void SetHover(Pointer p, UiRect? hit)
    {
        // Chains run from the hit up to its outermost parent. Moving from B to C, both inside A,
        // sends Left to B and Entered to C, and A hears nothing. Left goes from the inside out,
        // Entered from the outside in.
        var fresh = _scratchChain;
        fresh.Clear();
        for (var r = hit; r != null; r = ParentRect(r)) fresh.Add(r);
        var old = p.Chain;
        var info = Info(p);
        for (int i = 0; i < old.Count; i++)
            if (!Contains(fresh, old[i]) && old[i] != null) Send(old[i], EventKind.Left, info);
        for (int i = fresh.Count - 1; i >= 0; i--)
            if (!Contains(old, fresh[i])) Send(fresh[i], EventKind.Entered, info);
        // The stored chain is replaced after the events, so the comparisons above use the old one.
        old.Clear();
        old.AddRange(fresh);
    }

    private static bool Contains(List<UiRect> list, UiRect r)
    {
        // Compares by reference, whatever equality UiRect defines.
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], r)) return true;
        return false;
    }

    private sealed class Pointer
    {
        public int Id;
        public bool IsTouch;
        /// <summary>
        /// Only the mouse is ever made inactive, while it stands aside for fingers or a locked
        /// cursor.
        /// </summary>
        public bool Active = true;
        public bool Down;
        /// <summary>
        /// Set by Route for fingers the device still reports; those left false are released.
        /// </summary>
        public bool Seen;
        public Vector2 Position, Delta, PressPosition;
        /// <summary>
        /// Result of the last Move; pressing and releasing do not test again.
        /// </summary>
        public UiRect? Hit;
        public UiRect? PressTarget;
        public UiRect? DragTarget;
        /// <summary>
        /// Rectangles that have had Entered but not yet Left, innermost first.
        /// </summary>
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
