using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Platform.Input;

/// <summary>
/// The engine's input service. At the start of every frame it polls the device, lets the UI take the pointer, then
/// works out the named actions. Headless engines get a <see cref="ScriptedInputDevice"/>; an engine with a Raylib
/// window gets a <see cref="RaylibInputDevice"/> unless the host sets one.
/// </summary>
public sealed class InputSystem
{
    /// <summary>Hook order of the device poll at the start of the frame.</summary>
    public const int PollOrder = -1000;
    /// <summary>Hook order at which the UI takes pointer input (between the poll and the actions).</summary>
    public const int PointerOrder = -500;
    /// <summary>Hook order of the action update; systems reading actions in the input stage use a later order.</summary>
    public const int ActionsOrder = -100;

    private IInputDevice? _device;
    private bool _picked;
    private bool _noWindowLibrary;
    private int _blockedMouseButtons;
    private bool _mouseMotionBlocked;

    /// <summary>
    /// The actions every input system starts with (the game gives its own set at start-up; empty until then).
    /// Changing it affects input systems made afterwards; <see cref="InputActions.Use"/> adds a set to one engine.
    /// </summary>
    public static InputActionSet DefaultActions
    {
        get => _defaultActions;
        set => _defaultActions = value ?? throw new ArgumentNullException(nameof(value));
    }

    private static InputActionSet _defaultActions = new();

    public Engine Engine { get; }
    public InputActions Actions { get; } = new(DefaultActions);
    /// <summary>The frame number of the latest poll.</summary>
    public long PolledFrame { get; private set; } = -1;

    public static InputSystem For(Engine engine) => engine.GetOrCreateService(e => new InputSystem(e));

    /// <summary>The running engine's input (for platform code, where the name <c>Input</c> means this namespace).</summary>
    public static InputSystem Current => For(Engine.Required);

    private InputSystem(Engine engine)
    {
        Engine = engine;
        // a new engine starts with a free cursor, whatever the last one wanted
        CursorLock.Wanted = false;
        engine.AddHook(FrameStage.Input, Poll, PollOrder);
        engine.AddHook(FrameStage.Input, UpdateActions, ActionsOrder);
    }

    public IInputDevice Device
    {
        get
        {
            if (_device == null) { _device = PickDevice(); _picked = true; }
            return _device;
        }
        set
        {
            _device = value ?? throw new ArgumentNullException(nameof(value));
            _picked = false;
        }
    }

    /// <summary>The device as a scripted one (the headless default); throws when a real device is plugged in.</summary>
    public ScriptedInputDevice Scripted =>
        Device as ScriptedInputDevice ?? throw new InvalidOperationException("the input device is not scripted");

    private IInputDevice PickDevice()
    {
        return WindowOpen() ? new RaylibInputDevice() : new ScriptedInputDevice();
    }

    private bool WindowOpen()
    {
        if (Engine.Headless || _noWindowLibrary) return false;
        try { return Raylib_cs.Raylib.IsWindowReady(); }
        catch (DllNotFoundException e)
        {
            _noWindowLibrary = true;
            Log.Warn($"input: no window library ({e.Message}); using scripted input");
            return false;
        }
    }

    private void Poll()
    {
        // a windowed engine created before its window opened switches to the window's input once it is there
        if (_picked && _device is ScriptedInputDevice && !Engine.Headless && WindowOpen()) _device = new RaylibInputDevice();
        Device.Poll();
        PolledFrame = Engine.Time.FrameCount;
        _blockedMouseButtons = 0;
        _mouseMotionBlocked = false;
    }

    private void UpdateActions() => Actions.Update(Device, _blockedMouseButtons, _mouseMotionBlocked, Engine.Time.UnscaledDelta);

    /// <summary>
    /// Called by the UI during the pointer stage: mouse buttons whose press began over the UI (bit per button), and
    /// whether mouse motion drives a UI drag. Actions bound to them read as idle for this frame.
    /// </summary>
    public void BlockMouse(int buttonMask, bool motion)
    {
        _blockedMouseButtons = buttonMask;
        _mouseMotionBlocked = motion;
    }

    public bool IsMouseButtonBlocked(MouseButton button) => (_blockedMouseButtons & (1 << (int)button)) != 0;
}
