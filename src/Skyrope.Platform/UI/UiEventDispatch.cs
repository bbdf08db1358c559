/*
 * Routes a pointer event to the components of one rectangle. FindReceiver climbs from the hit
 * rectangle to the nearest one holding an enabled component that Handles accepts, and Send then
 * calls the matching interface method on that rectangle's enabled components. ParentRect defines
 * the climb for FindReceiver and IsSelfOrAncestor alike, so both stop at the canvas. Nothing is
 * remembered between calls, so Send needs its target each time.
 */
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Platform.UI;

/// <summary>
/// Walks the rectangle tree upward from what a pointer hit, finds the element that handles an event and tells its
/// components; a component that throws is logged and the others still hear the event.
/// </summary>
internal static class UiEventDispatch
{
    internal enum EventKind { Entered, Left, Pressed, Released, Clicked, DragStarted, Dragged, DragEnded }

    /// <summary>The rectangle above this one, or null at its canvas.</summary>
    internal static UiRect? ParentRect(UiRect r)
    {
        // The canvas's own rectangle ends the climb, so an event never reaches rectangles above
        // the canvas.
        if (r.canvas != null && ReferenceEquals(r.Object, r.canvas.Object)) return null;
        for (var t = r.Transform.Parent; t != null; t = t.Parent)
        {
            // An object without a UiRect is stepped over, so a plain grouping object between a
            // label and its button does not break the chain.
            var pr = t.Object.GetComponent<UiRect>();
            if (pr != null) return pr;
        }
        return null;
    }

    internal static bool IsSelfOrAncestor(UiRect ancestor, UiRect? r)
    {
        // The test starts with r itself, so a rectangle counts as its own ancestor; a null r gives
        // false.
        for (; r != null; r = ParentRect(r))
            if (ReferenceEquals(r, ancestor)) return true;
        return false;
    }

    /// <summary>
    /// A component that only takes clicks also claims Pressed, so the search for a press stops at
    /// it, although Send has no press method to call there. The last arm catches the three drag
    /// kinds, and would catch a newly added kind too.
    /// </summary>
    private static bool Handles(Component c, EventKind kind) => kind switch
    {
        EventKind.Entered or EventKind.Left => c is IPointerHoverReceiver,
        EventKind.Pressed => c is IPointerPressReceiver or IPointerClickReceiver,
        EventKind.Released => c is IPointerPressReceiver,
        EventKind.Clicked => c is IPointerClickReceiver,
        _ => c is IPointerDragReceiver,
    };

    /// <summary>The nearest element from <paramref name="hit"/> upward with an enabled component handling the event.</summary>
    internal static UiRect? FindReceiver(UiRect? hit, EventKind kind)
    {
        for (var r = hit; r != null; r = ParentRect(r))
        {
            var cs = r.Object.Components;
            for (int i = 0; i < cs.Count; i++)
                if (Handles(cs[i], kind) && cs[i].IsActiveAndEnabled) return r;
        }
        return null;
    }

    internal static void Send(UiRect target, EventKind kind, PointerInfo info)
    {
        if (target == null) return;
        var cs = target.Object.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            // Read just before each call, so a component that an earlier handler in this loop
            // disabled is skipped.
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
}
