using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Input;

namespace Skyrope.Platform.UI;

/// <summary>
/// The engine's UI service. Every frame, with or without a window, it lays out every active canvas, and at the start
/// of the frame it routes the mouse, touches and keyboard to the elements: the topmost raycast target under a
/// pointer gets it, and the nearest element above it that handles the event reacts. With a window it draws the
/// canvases in the render stage after the 3D pass. Tests and scripts press elements with <see cref="Press"/>.
/// The work is shared out: <see cref="UiLayout"/> places the rectangles, <see cref="UiPointerRouter"/> follows the
/// pointers, <see cref="UiFocus"/> holds the keyboard focus and <see cref="UiRenderer"/> draws.
/// </summary>
public sealed class UiSystem : IDisposable
{
    /// <summary>Hook order of layout and drawing in the render stage (the 3D pass is at 0).</summary>
    public const int RenderOrder = 100;
    /// <summary>Hook order of the layout, before the 3D pass, so the renderer knows when the UI hides the world.</summary>
    public const int LayoutOrder = -100;
    /// <summary>Id of the pointer used by <see cref="Press"/>.</summary>
    public const int SimulatedPointerId = 1_000_000;

    private readonly UiLayout _layout = new();
    private readonly UiFocus _focus;
    private readonly UiPointerRouter _pointers;
    private readonly Action _processInput, _render, _layoutBeforeWorld;
    private long _laidOutFrame = -1;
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
        _focus = new UiFocus(engine);
        _pointers = new UiPointerRouter(Input, _layout, _focus);
        _processInput = ProcessInput;
        _render = RenderFrame;
        _layoutBeforeWorld = LayoutBeforeWorld;
        engine.AddHook(FrameStage.Input, _processInput, InputSystem.PointerOrder);
        engine.AddHook(FrameStage.Render, _layoutBeforeWorld, LayoutOrder);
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
    public UiSelectable? Focused => _focus.Focused;

    public IReadOnlyList<Canvas> Canvases => _layout.Canvases;

    /// <summary>The graphics of the latest layout in drawing order (last = on top).</summary>
    public IReadOnlyList<UiGraphic> DrawList => _layout.DrawList;

    internal void AddCanvas(Canvas c) => _layout.AddCanvas(c);
    internal void RemoveCanvas(Canvas c) => _layout.RemoveCanvas(c);
    internal void AddSelectable(UiSelectable s) => _focus.AddSelectable(s);
    internal void RemoveSelectable(UiSelectable s) => _focus.RemoveSelectable(s);

    /// <summary>Works out every rectangle and the drawing order now (the render stage does this every frame).</summary>
    public void Layout()
    {
        UpdateScreenSize();
        _layout.Run(ScreenSize);
    }

    private void UpdateScreenSize()
    {
        if (DrawingEnabled)
            ScreenSize = new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
    }

    // ---- pointers ----------------------------------------------------------------------------------

    /// <summary>The topmost element under a screen point that catches the pointer, from the latest layout.</summary>
    public UiRect? HitTest(Vector2 screenPoint) => _layout.HitTest(screenPoint);

    /// <summary>Whether any pointer (the mouse, a finger) was over a raycast target at the start of this frame.</summary>
    public bool IsAnyPointerOverUi => _pointers.IsAnyPointerOverUi;

    public bool IsPointerOverUi(int pointerId) => _pointers.IsPointerOverUi(pointerId);

    internal UiRect? MouseHit => _pointers.MouseHit;

    /// <summary>
    /// A complete press and release at a screen point, at once, on the current layout (laid out first). Returns the
    /// element that reacted to the press, or the element that blocked the point when none reacts, or null when the
    /// point is not over the UI.
    /// </summary>
    public UiRect? Press(Vector2 screenPoint)
    {
        Layout();
        return _pointers.Press(screenPoint);
    }

    /// <summary>Puts a simulated finger down at a point (lays out first); move it with <see cref="PointerMoveTo"/>, lift it with <see cref="PointerUp"/>.</summary>
    public UiRect? PointerDown(Vector2 screenPoint, int pointerId = SimulatedPointerId)
    {
        Layout();
        return _pointers.PointerDown(screenPoint, pointerId);
    }

    public void PointerMoveTo(Vector2 screenPoint, int pointerId = SimulatedPointerId) =>
        _pointers.PointerMoveTo(screenPoint, pointerId);

    public void PointerUp(int pointerId = SimulatedPointerId) => _pointers.PointerUp(pointerId);

    // ---- keyboard focus ----------------------------------------------------------------------------

    /// <summary>Gives the keyboard focus to a control (null clears it); an input field being left ends its edit.</summary>
    public void Focus(UiSelectable? selectable) => _focus.Focus(selectable);

    // ---- the frame ---------------------------------------------------------------------------------

    private void ProcessInput()
    {
        var dev = Input.Device;
        UpdateScreenSize();
        _pointers.Route(dev);
        _focus.HandleKeys(dev);
    }

    /// <summary>
    /// Whether, at the latest layout of a frame, an opaque plain image of a screen-space canvas covers the whole
    /// screen: then nothing drawn below the UI can be seen, and the renderer skips the world.
    /// </summary>
    public bool CoversScreen { get; private set; }

    private void LayoutBeforeWorld()
    {
        Layout();
        _laidOutFrame = Engine.Time.FrameCount;
        CoversScreen = FindScreenCover() != null;
        if (Engine.GetService<Rendering.Renderer>() is { } renderer) renderer.WorldHidden = CoversScreen;
    }

    /// <summary>The first opaque, untextured, square-cornered screen-space image that covers the whole screen, or null.</summary>
    private UiImage? FindScreenCover()
    {
        var list = _layout.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not UiImage img || !img.IsActiveAndEnabled || img.Sprite != null || img.FillMethod != ImageFill.None
                || img.CornerRadius > 0f || img.DrawColor.A < 0.999f) continue;
            if (img.Rect.Canvas is not { Mode: CanvasMode.ScreenSpace }) continue;
            var r = img.Rect.ScreenRect;
            if (r.X <= 0.5f && r.Y <= 0.5f && r.X + r.Width >= ScreenSize.X - 0.5f && r.Y + r.Height >= ScreenSize.Y - 0.5f) return img;
        }
        return null;
    }

    private void RenderFrame()
    {
        if (_laidOutFrame != Engine.Time.FrameCount) Layout();
        _laidOutFrame = -1;
        if (!DrawingEnabled) return;
        _renderer ??= new UiRenderer();
        try { _renderer.Draw(_layout.DrawList); }
        catch (Exception e) { Log.Error($"ui drawing failed: {e}"); }
    }

    /// <summary>
    /// Draws the latest layout's graphics again as they stand, without laying out (a bench replaying a frame's
    /// picture). Call it between the window's begin and end of drawing.
    /// </summary>
    public void DrawLatestLayout()
    {
        if (!DrawingEnabled) return;
        _renderer ??= new UiRenderer();
        _renderer.Draw(_layout.DrawList);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Engine.RemoveHook(FrameStage.Input, _processInput);
        Engine.RemoveHook(FrameStage.Render, _render);
        Engine.RemoveHook(FrameStage.Render, _layoutBeforeWorld);
        _renderer?.Dispose();
        _renderer = null;
    }
}
