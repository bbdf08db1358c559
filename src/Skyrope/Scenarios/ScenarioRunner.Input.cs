using System.Numerics;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.UI;
using YamlDotNet.RepresentationModel;

namespace Skyrope.Scenarios;

/// <summary>
/// The input steps: a scenario plays the game the way a player does. Device steps (<c>key</c>, <c>mouse</c>,
/// <c>pointer</c>) go through the scripted input device, so the UI and the action bindings sit between them and the
/// game; action steps (<c>hold</c>, <c>tap</c>, <c>move</c>, <c>look</c>) feed the named input actions as the
/// on-screen controls do; <c>click</c> moves the pointer to a screen point and clicks it. A step with a duration
/// waits for it unless it says <c>wait: false</c>, in which case the next steps run while it is held; with
/// <c>wait: false</c> and no duration it stays held until the scenario ends. A later step on the same key, button
/// or action takes over from one still held (lets it go first), so <c>move: {stick: [0, 0], frames: 1}</c> lets go
/// of a stick held that way.
/// While the game captures the cursor for looking, the scripted pointer sits at the centre of the screen, as a
/// captured cursor does in the window.
/// </summary>
public sealed partial class ScenarioRunner
{
    private static readonly string[] InputStepKinds = { "key", "mouse", "pointer", "hold", "tap", "move", "look", "click", "type" };

    private readonly List<InputActivity> _inputs = new();
    private readonly object _inputSource = new();
    private bool _inputStepsChecked;
    private bool _cursorCaptured;

    /// <summary>One input being held or played out over frames.</summary>
    private sealed class InputActivity
    {
        public required ScenarioStep Step;
        public int FramesLeft = -1;
        public double UntilReal = -1;
        public double Deadline = -1;
        public bool Blocking;
        /// <summary>Runs after every frame while active; true when the activity is finished.</summary>
        public Func<bool>? EachFrame;
        public Action? Release;
        /// <summary>The key, button or action it holds: a later step on the same one takes over.</summary>
        public object? Holds;
    }

    /// <summary>Lets go of an input a step still holds on <paramref name="what"/>, before another step takes it.</summary>
    private void TakeOver(object what)
    {
        for (int i = _inputs.Count - 1; i >= 0; i--)
        {
            if (!Equals(_inputs[i].Holds, what)) continue;
            _inputs[i].Release?.Invoke();
            _inputs.RemoveAt(i);
        }
    }

    private static bool IsInputStep(string kind) => Array.IndexOf(InputStepKinds, kind) >= 0;

    /// <summary>The scripted device; in a window the scenario takes the input over from the real one.</summary>
    private ScriptedInputDevice Device
    {
        get
        {
            var input = Platform.Input.InputSystem.For(_engine);
            if (input.Device is ScriptedInputDevice d) return d;
            var scripted = new ScriptedInputDevice();
            input.Device = scripted;
            return scripted;
        }
    }

    private InputActions ActionTable => Platform.Input.InputSystem.For(_engine).Actions;

    /// <summary>
    /// Called at the start of every advance: checks the input steps of the whole file once, follows the cursor
    /// capture, and plays out the held inputs. True while a blocking input still runs.
    /// </summary>
    private bool TickInputs()
    {
        if (!_inputStepsChecked)
        {
            _inputStepsChecked = true;
            foreach (var s in _scenario.Steps)
            {
                if (!IsInputStep(s.Kind)) continue;
                // a scenario that plays through input owns the input from its first frame (no stray window mouse)
                _ = Device;
                var problem = CheckInputStep(s);
                if (problem == null) continue;
                Fail(s with { Line = problem.Value.line }, problem.Value.reason);
                return true;
            }
        }
        FollowCursorCapture();
        bool blocking = false;
        for (int i = _inputs.Count - 1; i >= 0; i--)
        {
            var a = _inputs[i];
            bool finished;
            try { finished = Tick(a); }
            catch (ScenarioException e) { Fail(a.Step, e.Message); return true; }
            if (finished)
            {
                a.Release?.Invoke();
                _inputs.RemoveAt(i);
            }
            else if (a.Blocking) blocking = true;
        }
        return blocking;
    }

    private bool Tick(InputActivity a)
    {
        if (a.EachFrame != null && a.EachFrame()) return true;
        if (a.Deadline >= 0 && _engine.Time.RealNow > a.Deadline)
            throw new ScenarioException("did not get there in time");
        if (a.FramesLeft > 0 && --a.FramesLeft == 0) return true;
        if (a.UntilReal >= 0 && _engine.Time.RealNow + 1e-6 >= a.UntilReal) return true;
        return false;
    }

    /// <summary>A captured cursor sits at the centre of the window and only reports motion.</summary>
    private void FollowCursorCapture()
    {
        bool captured = CursorLock.Wanted;
        if (captured == _cursorCaptured) return;
        _cursorCaptured = captured;
        if (captured && Platform.Input.InputSystem.For(_engine).Device is ScriptedInputDevice dev)
            dev.WarpMouse(ScreenCentre());
    }

    private Vector2 ScreenCentre() => UiSystem.For(_engine).ScreenSize * 0.5f;

    /// <summary>Lets go of whatever the input steps still hold (the scenario ended or failed).</summary>
    private void ReleaseInputs()
    {
        foreach (var a in _inputs) a.Release?.Invoke();
        _inputs.Clear();
    }

    /// <summary>The file's problem with an input step (its line and why), or null; nothing is pressed.</summary>
    private (int line, string reason)? CheckInputStep(ScenarioStep step)
    {
        try
        {
            Plan(step, dryRun: true);
            return null;
        }
        catch (ScenarioException e) { return (step.Line, e.Message); }
        catch (ContentException e) when (e.Errors.Count == 1) { return (e.Errors[0].Line > 0 ? e.Errors[0].Line : step.Line, e.Errors[0].Reason); }
    }

    /// <summary>Starts an input step; true when the runner waits for it.</summary>
    private bool RunInputStep(ScenarioStep step)
    {
        var a = Plan(step, dryRun: false);
        if (a == null) return false;
        // a step that is already over (a look that needs no turn) does not hold the runner
        if (a.EachFrame != null && a.EachFrame()) { a.Release?.Invoke(); return false; }
        _inputs.Add(a);
        return a.Blocking;
    }

    /// <summary>
    /// Reads an input step and, unless <paramref name="dryRun"/>, starts it. Returns what plays out over the next
    /// frames, or null when the step is done at once.
    /// </summary>
    private InputActivity? Plan(ScenarioStep step, bool dryRun)
    {
        var m = step.Node as YamlMappingNode;
        switch (step.Kind)
        {
            case "key":
            {
                var map = m ?? throw new ScenarioException("needs a mapping like {key: W, frames: 30}");
                _values.Expect(map, "key", "frames", "seconds", "wait");
                var key = ParseKey(Yaml.Get(map, "key"), map);
                var a = Timed(step, map, required: true);
                if (dryRun) return null;
                var dev = Device;
                TakeOver(key);
                dev.PressKey(key);
                a!.Release = () => dev.ReleaseKey(key);
                a.Holds = key;
                return a;
            }
            case "mouse":
            {
                var map = m ?? throw new ScenarioException("needs a mapping like {button: left, click: true} or {button: left, frames: 20}");
                _values.Expect(map, "button", "click", "times", "every", "frames", "seconds", "wait");
                var button = ParseButton(Yaml.Get(map, "button"));
                bool click = _values.Bool(Yaml.Get(map, "click"), false);
                int times = Math.Max(1, _values.Int(Yaml.Get(map, "times"), 1));
                int every = Math.Max(2, _values.Int(Yaml.Get(map, "every"), 2));
                var a = click ? null : Timed(step, map, required: true);
                if (click && (Yaml.Get(map, "frames") != null || Yaml.Get(map, "seconds") != null))
                    throw _values.Fail(Yaml.Get(map, "click"), "a click has no duration; hold the button with 'frames' or 'seconds' instead");
                if (dryRun) return null;
                var dev = Device;
                if (click)
                {
                    // a click every 'every' frames, 'times' over; the last one is let go before the next step
                    int frame = 0;
                    dev.TapMouseButton(button);
                    return new InputActivity
                    {
                        Step = step,
                        Blocking = true,
                        EachFrame = () =>
                        {
                            if (++frame % every != 0) return false;
                            if (--times <= 0) return true;
                            dev.TapMouseButton(button);
                            return false;
                        },
                    };
                }
                TakeOver(button);
                dev.PressMouseButton(button);
                a!.Release = () => dev.ReleaseMouseButton(button);
                a.Holds = button;
                return a;
            }
            case "pointer":
            {
                var map = m ?? throw new ScenarioException("needs a mapping like {delta: [200, 0], frames: 10} or {to: [960, 540]}");
                _values.Expect(map, "delta", "to", "at", "frames", "timeout", "wait");
                var to = Yaml.Get(map, "to");
                var deltaNode = Yaml.Get(map, "delta");
                var atNode = Yaml.Get(map, "at");
                if ((to != null ? 1 : 0) + (deltaNode != null ? 1 : 0) + (atNode != null ? 1 : 0) != 1)
                    throw new ScenarioException("needs one of 'delta' (a movement), 'to' (a screen point) or 'at' (an object to turn the view toward)");
                if (atNode != null)
                {
                    // the screen's +y is down, the look's is up
                    var turn = TurnPlan(step, map, atNode, dryRun, d => Device.MoveMouse(new Vector2(d.X, -d.Y)));
                    return turn;
                }
                if (to != null)
                {
                    var point = Vec2(to, "to");
                    if (dryRun) return null;
                    Device.SetMousePosition(point);
                    return new InputActivity { Step = step, FramesLeft = 1, Blocking = true };
                }
                return Spread(step, map, deltaNode!, dryRun, d => Device.MoveMouse(d));
            }
            case "hold":
            {
                var map = m ?? throw new ScenarioException("needs a mapping like {action: Sprint, seconds: 1}");
                _values.Expect(map, "action", "frames", "seconds", "wait");
                var action = ParseAction(Yaml.Get(map, "action"), map, InputActionKind.Button);
                var a = Timed(step, map, required: true);
                if (dryRun) return null;
                TakeOver(action);
                action.PressVirtual(_inputSource);
                a!.Release = () => action.ReleaseVirtual(_inputSource);
                a.Holds = action;
                return a;
            }
            case "type":
            {
                // text typed on the keyboard, as a text field reads it: the characters arrive in the next frame
                var text = step.Node is YamlScalarNode ts ? ts.Value : null;
                if (string.IsNullOrEmpty(text)) throw new ScenarioException("needs the text to type, like type: Rook");
                if (dryRun) return null;
                Device.Type(text);
                return new InputActivity { Step = step, FramesLeft = 1, Blocking = true };
            }
            case "tap":
            {
                var node = step.Node is YamlMappingNode tm ? Yaml.Get(tm, "action") : step.Node;
                if (step.Node is YamlMappingNode tmap) _values.Expect(tmap, "action");
                var action = ParseAction(node, step.Node, InputActionKind.Button);
                if (dryRun) return null;
                // down for exactly the next frame
                TakeOver(action);
                action.PressVirtual(_inputSource);
                action.ReleaseVirtual(_inputSource);
                return new InputActivity { Step = step, FramesLeft = 1, Blocking = true };
            }
            case "move":
            {
                var map = m ?? throw new ScenarioException("needs a mapping like {stick: [0, 1], seconds: 2}");
                _values.Expect(map, "stick", "action", "frames", "seconds", "wait");
                var stick = Vec2(Yaml.Get(map, "stick") ?? throw new ScenarioException("needs 'stick' ([x, y], +y forward)"), "stick");
                var action = Yaml.Get(map, "action") != null
                    ? ParseAction(Yaml.Get(map, "action"), map, InputActionKind.Axis2D)
                    : ParseActionName(ActionNames.Move, map, InputActionKind.Axis2D);
                var a = Timed(step, map, required: true);
                if (dryRun) return null;
                TakeOver(action);
                action.SetVirtualAxis(_inputSource, stick);
                a!.Release = () => action.ClearVirtualAxis(_inputSource);
                a.Holds = action;
                return a;
            }
            case "look":
            {
                var map = m ?? throw new ScenarioException("needs a mapping like {delta: [300, 0]} or {at: Enemies/Thug1}");
                _values.Expect(map, "delta", "at", "frames", "timeout", "wait");
                var look = ParseActionName(ActionNames.Look, map, InputActionKind.Axis2D);
                var atNode = Yaml.Get(map, "at");
                var deltaNode = Yaml.Get(map, "delta");
                if ((atNode == null) == (deltaNode == null)) throw new ScenarioException("needs either 'delta' (a look movement) or 'at' (an object path to face)");
                if (atNode != null) return TurnPlan(step, map, atNode, dryRun, look.AddVirtualDelta);
                return Spread(step, map, deltaNode!, dryRun, look.AddVirtualDelta);
            }
            case "click":
            {
                var map = m ?? throw new ScenarioException("needs a mapping like {at: [960, 540]} or {on: Canvas/Panel/Button}");
                _values.Expect(map, "at", "on");
                var at = Yaml.Get(map, "at");
                var on = YamlValues.Text(map, "on");
                if ((at == null) == (on == null)) throw new ScenarioException("needs either 'at' (a screen point) or 'on' (the path of a shown element)");
                Vector2 point = at != null ? Vec2(at, "at") : default;
                if (dryRun) return null;
                if (on != null) point = CentreOf(on);
                var dev = Device;
                dev.SetMousePosition(point);
                dev.TapMouseButton(MouseButton.Left);
                return new InputActivity { Step = step, FramesLeft = 2, Blocking = true };
            }
        }
        throw new ScenarioException($"not an input step: {step.Kind}");
    }

    /// <summary>A movement ('delta') fed through <paramref name="feed"/> in equal parts over 'frames' frames.</summary>
    private InputActivity? Spread(ScenarioStep step, YamlMappingNode map, YamlNode deltaNode, bool dryRun, Action<Vector2> feed)
    {
        var delta = Vec2(deltaNode, "delta");
        int frames = Math.Max(1, _values.Int(Yaml.Get(map, "frames"), 1));
        bool wait = _values.Bool(Yaml.Get(map, "wait"), true);
        if (dryRun) return null;
        var each = delta / frames;
        int left = frames;
        feed(each);
        return new InputActivity
        {
            Step = step,
            Blocking = wait,
            EachFrame = () =>
            {
                if (--left <= 0) return true;
                feed(each);
                return false;
            },
        };
    }

    /// <summary>
    /// Turning the view toward an object until it faces it, by look input fed through <paramref name="feed"/>. The
    /// object is a path, or a member that holds one: {path: GameManager, component: GameManager, member: meleeEnemies[0]}.
    /// </summary>
    private InputActivity? TurnPlan(ScenarioStep step, YamlMappingNode map, YamlNode atNode, bool dryRun, Action<Vector2> feed)
    {
        var path = YamlValues.Text(atNode);
        var atMap = atNode as YamlMappingNode;
        if (path == null && (atMap == null || YamlValues.Text(atMap, "path") == null || YamlValues.Text(atMap, "member") == null))
            throw _values.Fail(atNode, "'at' is an object path, or {path, component, member} naming an object");
        double timeout = _values.Double(Yaml.Get(map, "timeout"), 5);
        if (dryRun) return null;
        return new InputActivity
        {
            Step = step,
            Blocking = true,
            Deadline = _engine.Time.RealNow + timeout,
            EachFrame = () => TurnToward(feed, path != null ? FindObject(path) : ObjectIn(atMap!)),
        };
    }

    /// <summary>
    /// A duration from 'frames' or 'seconds' (and 'wait'); null when neither is given and none is required. With
    /// 'wait: false' and no duration the input is held until a later step takes it over or the scenario ends.
    /// </summary>
    private InputActivity? Timed(ScenarioStep step, YamlMappingNode map, bool required)
    {
        var framesNode = Yaml.Get(map, "frames");
        var secondsNode = Yaml.Get(map, "seconds");
        bool wait = _values.Bool(Yaml.Get(map, "wait"), true);
        if (framesNode != null && secondsNode != null) throw _values.Fail(secondsNode, "give 'frames' or 'seconds', not both");
        if (framesNode == null && secondsNode == null)
        {
            if (!wait) return new InputActivity { Step = step, Blocking = false };
            if (!required) return null;
            throw new ScenarioException("needs a duration: 'frames' or 'seconds' (or 'wait: false' to hold it until a later step takes it over)");
        }
        var a = new InputActivity { Step = step, Blocking = wait };
        if (framesNode != null)
        {
            int n = _values.Int(framesNode, 1);
            if (n < 1) throw _values.Fail(framesNode, "'frames' is at least 1");
            a.FramesLeft = n;
        }
        else
        {
            double s = _values.Double(secondsNode, 0);
            if (s <= 0) throw _values.Fail(secondsNode, "'seconds' is more than 0");
            a.UntilReal = _engine.Time.RealNow + s;
        }
        return a;
    }

    private Key ParseKey(YamlNode? node, YamlNode owner)
    {
        var name = YamlValues.Text(node) ?? throw _values.Fail(node ?? owner, "needs 'key' (a key name such as W, Space, LeftShift or 4)");
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return Key.D0 + (name[0] - '0');
        if (!char.IsAsciiDigit(name[0]) && Enum.TryParse<Key>(name, ignoreCase: true, out var key) && key != Key.None) return key;
        throw _values.Fail(node, $"no key named '{name}' (letters, digits, Space, Enter, Escape, Tab, LeftShift, Up, F1 …)");
    }

    private MouseButton ParseButton(YamlNode? node)
    {
        var name = YamlValues.Text(node) ?? "left";
        if (!char.IsAsciiDigit(name[0]) && Enum.TryParse<MouseButton>(name, ignoreCase: true, out var b)) return b;
        throw _values.Fail(node, $"no mouse button named '{name}' (left, right, middle)");
    }

    private InputAction ParseAction(YamlNode? node, YamlNode owner, InputActionKind kind)
    {
        var name = YamlValues.Text(node) ?? throw _values.Fail(node ?? owner, "needs 'action' (an input action name such as Jump or Attack)");
        return ParseActionName(name, node ?? owner, kind);
    }

    private InputAction ParseActionName(string name, YamlNode node, InputActionKind kind)
    {
        if (!ActionTable.TryGet(name, out var action))
            throw _values.Fail(node, $"no input action named '{name}' ({string.Join(", ", ActionTable.All.Select(x => x.Name))})");
        if (action.Kind != kind)
            throw _values.Fail(node, $"'{name}' is a {(action.Kind == InputActionKind.Button ? "button" : "direction")}; use {(action.Kind == InputActionKind.Button ? "hold or tap" : "move or look")}");
        return action;
    }

    private Vector2 Vec2(YamlNode node, string what)
    {
        if (node is YamlSequenceNode s && s.Children.Count == 2) return new Vector2(_values.Float(s[0], 0f), _values.Float(s[1], 0f));
        throw _values.Fail(node, $"'{what}' is a pair [x, y]");
    }

    /// <summary>The screen centre of a shown UI element.</summary>
    private Vector2 CentreOf(string path)
    {
        var obj = FindObject(path) ?? throw new ScenarioException($"no object at '{path}'");
        if (!obj.ActiveInHierarchy) throw new ScenarioException($"'{path}' is not shown");
        var rect = obj.GetComponent<UiRect>() ?? throw new ScenarioException($"'{path}' is not a UI element");
        UiSystem.For(_engine).Layout();
        return rect.ScreenRect.Center;
    }

    private SceneObject? ObjectIn(YamlMappingNode m) => Read(Target(m), YamlValues.Text(m, "member")!) switch
    {
        SceneObject o => o,
        Component c => c.Object,
        var other => throw new ScenarioException($"{YamlValues.Text(m, "member")} is {Describe(other)}, not an object"),
    };

    /// <summary>One frame of turning the view toward an object; true once it faces it (within a hand's width of its chest, at most 1.5° of heading and of pitch: on the crosshair).</summary>
    private bool TurnToward(Action<Vector2> feed, SceneObject? target)
    {
        var cam = ThirdPersonCamera.Instance ?? throw new ScenarioException("there is no orbit camera to turn");
        if (target == null) throw new ScenarioException("no object to turn toward");
        // the chest of a character, the base of anything else a little higher
        var to = target.Transform.Position + Vector3.UnitY * 1.2f - cam.Transform.Position;
        float flat = new Vector2(to.X, to.Z).Length();
        if (flat < 1e-2f) return true;
        var state = cam.CurrentState;
        float yawError = MathUtil.WrapSigned(MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg - cam.Yaw);
        float wantPitch = Math.Clamp(-MathF.Atan2(to.Y, flat) * MathUtil.Rad2Deg, state.MinPitch, state.MaxPitch);
        float pitchError = wantPitch - cam.Pitch;
        // on the crosshair means within a hand's width of the chest: 1.5° near, less far away (1.5° at 20 m is
        // half a metre, off the edge of a body)
        float within = Math.Clamp(MathF.Atan2(0.1f, to.Length()) * MathUtil.Rad2Deg, 0.2f, 1.5f);
        if (MathF.Abs(yawError) <= within && MathF.Abs(pitchError) <= within) return true;
        // most of the remaining turn each frame, at most a fast flick of the mouse (+y looks up)
        float x = Math.Clamp(yawError * 0.6f / MathF.Max(1e-3f, state.SensitivityX), -400f, 400f);
        float y = Math.Clamp(-pitchError * 0.6f / MathF.Max(1e-3f, state.SensitivityY), -400f, 400f);
        feed(new Vector2(x, y));
        return false;
    }
}
