using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using YamlDotNet.RepresentationModel;

namespace Skyrope.Scenarios;

/// <summary>What a scenario run ended with.</summary>
/// <remarks><paramref name="BadInput"/>: the run failed on a value the scenario file gets wrong, not on the game.</remarks>
public sealed record ScenarioResult(bool Passed, string? Failure, int Frames, IReadOnlyList<string> Notes, bool BadInput = false)
{
    public override string ToString() => Passed ? $"passed in {Frames} frames" : $"FAILED: {Failure}";
}

/// <summary>
/// Plays a scenario against an engine, one frame at a time: call <see cref="Advance"/> after each frame until
/// <see cref="Done"/>. Steps that take no time run back to back; waits span frames.
/// </summary>
public sealed partial class ScenarioRunner
{
    private readonly Engine _engine;
    private readonly Scenario _scenario;
    private readonly YamlValues _values;
    private int _index;
    private int _waitFrames;
    private double _waitUntilReal = -1;
    private string? _waitForScene;
    private (ScenarioStep step, double deadline)? _until;
    private readonly List<string> _notes = new();
    private bool _badInput;

    /// <summary>Asked to save a picture of the next drawn frame; null when there is no window.</summary>
    public Action<string>? TakeScreenshot { get; set; }

    public bool Done { get; private set; }
    public string? Failure { get; private set; }
    public int Frames { get; private set; }
    public IReadOnlyList<string> Notes => _notes;

    public ScenarioRunner(Engine engine, Scenario scenario)
    {
        _engine = engine;
        _scenario = scenario;
        _values = new YamlValues(scenario.File);
    }

    /// <summary>How many frames a scenario may run before it is stopped: ten minutes at 60 frames a second.</summary>
    public const int DefaultMaxFrames = 60 * 60 * 10;

    /// <summary>What a run stopped by the frame cap reports.</summary>
    public static string CapMessage(int maxFrames) =>
        $"stopped at the cap of {maxFrames} frames before the last step; raise it with --max-frames N";

    /// <summary>Runs a whole scenario headless at a fixed frame time.</summary>
    public static ScenarioResult RunHeadless(Engine engine, Scenario scenario, float frameTime = 1f / 60f, int maxFrames = DefaultMaxFrames)
    {
        var r = new ScenarioRunner(engine, scenario);
        using var trace = FrameTrace.FromEnvironment(engine);
        r.Advance();
        while (!r.Done && r.Frames < maxFrames)
        {
            engine.Frame(frameTime);
            trace?.Record(r.Frames);
            r.Advance();
        }
        if (!r.Done) r.Fail(null, CapMessage(maxFrames));
        return new ScenarioResult(r.Failure == null, r.Failure, r.Frames, r._notes, r._badInput);
    }

    public ScenarioResult Result => new(Failure == null && Done, Failure, Frames, _notes, _badInput);

    /// <summary>Runs the steps that are due; call once per frame, after the frame.</summary>
    public void Advance()
    {
        if (Done) return;
        Frames++;
        if (TickInputs()) return;
        if (_waitFrames > 0 && --_waitFrames > 0) return;
        if (_waitUntilReal >= 0)
        {
            if (_engine.Time.RealNow + 1e-6 < _waitUntilReal) return;
            _waitUntilReal = -1;
        }
        if (_waitForScene != null)
        {
            if (_engine.Scenes.ActiveScene.Name != _waitForScene) return;
            _waitForScene = null;
        }
        if (_until is { } u)
        {
            if (Check(u.step, quiet: true) == null) _until = null;
            else if (_engine.Time.RealNow > u.deadline)
            {
                Fail(u.step, "condition did not hold in time: " + Check(u.step, quiet: true));
                return;
            }
            else return;
        }
        while (_index < _scenario.Steps.Count && !Done)
        {
            var step = _scenario.Steps[_index++];
            try
            {
                if (RunStep(step)) return; // a wait began
            }
            catch (ScenarioException e) { Fail(step, e.Message); return; }
            catch (ContentException e) when (e.Errors.Count == 1)
            {
                // a value of the step the file gets wrong: its own line is the more exact one
                _badInput = true;
                Fail(step with { Line = e.Errors[0].Line > 0 ? e.Errors[0].Line : step.Line }, e.Errors[0].Reason);
                return;
            }
            catch (TargetInvocationException e) { Fail(step, (e.InnerException ?? e).Message); return; }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or InvalidCastException or NullReferenceException or OverflowException)
            {
                Fail(step, e.Message);
                return;
            }
        }
        if (_index >= _scenario.Steps.Count) Done = true;
        if (Done) ReleaseInputs();
    }

    private void Fail(ScenarioStep? step, string why)
    {
        Failure = step == null ? why : $"{_scenario.File}:{step.Line}: {step.Kind} failed: {why}";
        Done = true;
        ReleaseInputs();
    }

    /// <summary>Runs one step; true when it waits for later frames.</summary>
    private bool RunStep(ScenarioStep step)
    {
        switch (step.Kind)
        {
            case "load":
            {
                var name = Scalar(step.Node);
                if (!_engine.Scenes.Exists(name)) throw new ScenarioException($"no scene named '{name}'");
                _engine.Scenes.Load(name);
                _waitForScene = name;
                _waitFrames = 1;
                return true;
            }
            case "frames":
                _waitFrames = Math.Max(1, _values.Int(step.Node, 1));
                return true;
            case "seconds":
                _waitUntilReal = _engine.Time.RealNow + _values.Double(step.Node, 0);
                return true;
            case "call":
                Call(step);
                return false;
            case "teleport":
            {
                var m = (YamlMappingNode)step.Node;
                var who = FindObject(YamlValues.Text(m, "path") ?? throw new ScenarioException("needs 'path'")) ?? throw new ScenarioException("no object to move");
                var to = FindObject(YamlValues.Text(m, "to") ?? throw new ScenarioException("needs 'to'")) ?? throw new ScenarioException($"no object at '{YamlValues.Text(m, "to")}'");
                who.Transform.Position = to.Transform.Position;
                return false;
            }
            case "callEach":
                CallEach(step);
                return false;
            case "expectStored":
            {
                var m = (YamlMappingNode)step.Node;
                var key = YamlValues.Text(m, "key") ?? throw new ScenarioException("needs 'key'");
                var want = YamlValues.Text(m, "equals") ?? throw new ScenarioException("needs 'equals'");
                var store = Platform.Storage.StoredSettings.Current;
                string have = int.TryParse(want, out _) ? store.GetInt(key).ToString(CultureInfo.InvariantCulture) : store.GetString(key);
                if (have != want) throw new ScenarioException($"stored '{key}' is {have}, expected {want}");
                return false;
            }
            case "set":
                Set(step);
                return false;
            case "press":
                Press(step);
                return false;
            case "seed":
                // the engine's one random source starts over from this seed, as if the game had been started with it
                _engine.Random.Reseed(_values.Int(step.Node, _engine.Random.Seed));
                return false;
            case "expect":
            {
                var problem = Check(step, quiet: false);
                if (problem != null) throw new ScenarioException(problem);
                return false;
            }
            case "until":
            {
                var m = (YamlMappingNode)step.Node;
                double timeout = _values.Double(Yaml.Get(m, "timeout"), 10);
                if (Check(step, quiet: true) == null) return false;
                _until = (step, _engine.Time.RealNow + timeout);
                return true;
            }
            case "screenshot":
            {
                var file = Scalar(step.Node);
                if (TakeScreenshot == null) { _notes.Add($"screenshot {file} skipped: no window"); return false; }
                TakeScreenshot(file);
                _waitFrames = 2;
                return true;
            }
            case "log":
                _notes.Add(Scalar(step.Node));
                Platform.Diagnostics.Log.Info("scenario: " + Scalar(step.Node));
                return false;
            case "recordSound":
            case "expectSound":
            case "saveSound":
                SoundStep(step);
                return false;
            default:
                if (IsInputStep(step.Kind)) return RunInputStep(step);
                throw new ScenarioException($"unknown step '{step.Kind}' (load, frames, seconds, seed, call, callEach, teleport, set, press, expect, expectStored, until, screenshot, log, recordSound, expectSound, saveSound, {string.Join(", ", InputStepKinds)})");
        }
    }

    // ---- steps ---------------------------------------------------------------------------------

    private Platform.Audio.RecordingAudioDevice? _recording;

    /// <summary>
    /// The sound the game mixes, as the sound card would get it: <c>recordSound</c> starts keeping it (afresh),
    /// <c>expectSound</c> checks the level (root mean square) of what was kept since with <c>atLeast</c> or
    /// <c>atMost</c>, and <c>saveSound</c> writes it to a WAV file.
    /// </summary>
    private void SoundStep(ScenarioStep step)
    {
        var audio = Platform.Audio.AudioSystem.For(_engine);
        if (step.Kind == "recordSound")
        {
            if (_recording == null || !ReferenceEquals(audio.Device, _recording))
            {
                _recording = new Platform.Audio.RecordingAudioDevice(audio.SampleRate);
                audio.UseDevice(_recording);
            }
            _recording.Clear();
            return;
        }
        if (_recording == null) throw new ScenarioException("no sound is being recorded: start with 'recordSound: true'");
        if (step.Kind == "saveSound")
        {
            _recording.WriteWav(Scalar(step.Node));
            return;
        }
        var m = step.Node as YamlMappingNode ?? throw _values.Fail(step.Node, "expectSound takes atLeast or atMost");
        float level = _recording.Rms;
        string shown = level.ToString("0.#####", CultureInfo.InvariantCulture);
        if (Yaml.Get(m, "atLeast") is { } al && level < Num(al))
            throw new ScenarioException($"sound level is {shown} over {_recording.FrameCount} frames, expected at least {Scalar(al)}");
        if (Yaml.Get(m, "atMost") is { } am && level > Num(am))
            throw new ScenarioException($"sound level is {shown} over {_recording.FrameCount} frames, expected at most {Scalar(am)}");
        _notes.Add($"sound level {shown} over {_recording.FrameCount} frames");
    }

    /// <summary>The text of a single value; anything else is an error at its line.</summary>
    private string Scalar(YamlNode n) => n is YamlScalarNode s ? s.Value ?? "" : throw _values.Fail(n, $"expected a single value, got {Yaml.Describe(n)}");

    private object Target(YamlMappingNode m)
    {
        var path = YamlValues.Text(m, "path") ?? throw new ScenarioException("needs 'path' (an object path)");
        var obj = FindObject(path) ?? throw new ScenarioException($"no object at '{path}'");
        var comp = YamlValues.Text(m, "component");
        if (comp == null) return obj;
        foreach (var c in obj.Components)
            if (IsA(c.GetType(), comp)) return c;
        throw new ScenarioException($"'{path}' has no component {comp}");
    }

    /// <summary>A component type matches by its own name or the name of a type it derives from.</summary>
    private static bool IsA(Type t, string name)
    {
        for (var ty = t; ty != null && ty != typeof(object); ty = ty.BaseType)
            if (ty.Name == name || ty.FullName == name) return true;
        return false;
    }

    private SceneObject? FindObject(string path)
    {
        var found = _engine.Find(path);
        if (found != null) return found;
        // inactive objects too: walk the roots of the loaded scenes
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var scene in new[] { _engine.Scenes.ActiveScene, _engine.Scenes.Survivors })
            foreach (var root in scene.Roots)
            {
                if (root.Name != parts[0]) continue;
                var t = parts.Length == 1 ? root.Transform : root.Transform.Find(string.Join('/', parts.Skip(1)));
                if (t != null) return t.Object;
            }
        return null;
    }

    private void Call(ScenarioStep step)
    {
        var m = (YamlMappingNode)step.Node;
        var target = Target(m);
        var op = YamlValues.Text(m, "operation") ?? throw new ScenarioException("needs 'operation'");
        var args = Yaml.Get(m, "args") is YamlSequenceNode seq ? seq.Children.ToList() : new List<YamlNode>();
        var method = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .FirstOrDefault(x => x.Name == op && x.GetParameters().Length == args.Count)
            ?? throw new ScenarioException($"{target} has no operation {op} taking {args.Count} argument(s)");
        var ps = method.GetParameters();
        var values = new object?[args.Count];
        for (int i = 0; i < args.Count; i++) values[i] = Convert(args[i], ps[i].ParameterType);
        var result = method.Invoke(target, values);
        if (result is IEnumerator routine && target is Component c) c.StartRoutine(routine, op);
    }

    /// <summary>Calls an operation on that component of every child of the object (a spawned batch, say).</summary>
    private void CallEach(ScenarioStep step)
    {
        var m = (YamlMappingNode)step.Node;
        var path = YamlValues.Text(m, "path") ?? throw new ScenarioException("needs 'path'");
        var parent = FindObject(path) ?? throw new ScenarioException($"no object at '{path}'");
        var comp = YamlValues.Text(m, "component") ?? throw new ScenarioException("needs 'component'");
        var op = YamlValues.Text(m, "operation") ?? throw new ScenarioException("needs 'operation'");
        var args = Yaml.Get(m, "args") is YamlSequenceNode seq ? seq.Children.ToList() : new List<YamlNode>();
        int called = 0;
        foreach (var child in parent.Transform.Children.ToArray())
        {
            var c = child.Object.Components.FirstOrDefault(x => IsA(x.GetType(), comp));
            if (c == null) continue;
            var method = c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .FirstOrDefault(x => x.Name == op && x.GetParameters().Length == args.Count)
                ?? throw new ScenarioException($"{comp} has no operation {op} taking {args.Count} argument(s)");
            var ps = method.GetParameters();
            var values = new object?[args.Count];
            for (int i = 0; i < args.Count; i++) values[i] = Convert(args[i], ps[i].ParameterType);
            method.Invoke(c, values);
            called++;
        }
        if (called == 0) throw new ScenarioException($"no child of '{path}' has a {comp}");
    }

    private void Set(ScenarioStep step)
    {
        var m = (YamlMappingNode)step.Node;
        var target = Target(m);
        var member = YamlValues.Text(m, "member") ?? throw new ScenarioException("needs 'member'");
        var valueNode = Yaml.Get(m, "value") ?? throw new ScenarioException("needs 'value'");
        var (owner, info) = ResolveOwner(target, member);
        var type = info is FieldInfo f ? f.FieldType : ((PropertyInfo)info).PropertyType;
        var value = Convert(valueNode, type);
        if (info is FieldInfo fi) fi.SetValue(owner, value);
        else ((PropertyInfo)info).SetValue(owner, value);
    }

    private void Press(ScenarioStep step)
    {
        string path = step.Node is YamlScalarNode s ? s.Value ?? "" : YamlValues.Text((YamlMappingNode)step.Node, "path") ?? "";
        var obj = FindObject(path) ?? throw new ScenarioException($"no object at '{path}'");
        if (!obj.ActiveInHierarchy) throw new ScenarioException($"'{path}' is not shown");
        foreach (var c in obj.Components)
        {
            var click = c.GetType().GetMethod("Click", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            if (click == null) continue;
            var interactable = c.GetType().GetProperty("Interactable")?.GetValue(c) as bool?;
            if (interactable == false) throw new ScenarioException($"'{path}' is not interactable");
            click.Invoke(c, null);
            return;
        }
        throw new ScenarioException($"'{path}' has no button");
    }

    /// <summary>Null when the expectation holds, else why not.</summary>
    private string? Check(ScenarioStep step, bool quiet)
    {
        var m = (YamlMappingNode)step.Node;
        var path = YamlValues.Text(m, "path") ?? throw new ScenarioException("needs 'path'");
        var obj = FindObject(path);
        if (Yaml.Get(m, "exists") is { } ex)
        {
            bool want = _values.Bool(ex, true);
            return (obj != null) == want ? null : $"'{path}' {(want ? "does not exist" : "still exists")}";
        }
        if (obj == null) return $"no object at '{path}'";
        if (Yaml.Get(m, "active") is { } act)
        {
            bool want = _values.Bool(act, true);
            return obj.ActiveInHierarchy == want ? null : $"'{path}' is {(obj.ActiveInHierarchy ? "shown" : "hidden")}";
        }
        var member = YamlValues.Text(m, "member") ?? throw new ScenarioException("needs 'member', 'active' or 'exists'");
        object? value;
        try { value = Read(Target(m), member); }
        catch (ScenarioException e) { return e.Message; }
        string shown = Describe(value);
        if (Yaml.Get(m, "equals") is { } eq)
        {
            var want = value == null ? Scalar(eq) : Convert(eq, value.GetType());
            return Same(value, want) ? null : $"{path}.{member} is {shown}, expected {Describe(want)}";
        }
        double num = value is IConvertible cv && value is not string && value is not bool ? cv.ToDouble(CultureInfo.InvariantCulture) : double.NaN;
        if (Yaml.Get(m, "atLeast") is { } al)
            return num >= Num(al) - 1e-6 ? null : $"{path}.{member} is {shown}, expected at least {Scalar(al)}";
        if (Yaml.Get(m, "atMost") is { } am)
            return num <= Num(am) + 1e-6 ? null : $"{path}.{member} is {shown}, expected at most {Scalar(am)}";
        if (Yaml.Get(m, "between") is YamlSequenceNode bt && bt.Children.Count == 2)
            return num >= Num(bt[0]) - 1e-6 && num <= Num(bt[1]) + 1e-6 ? null : $"{path}.{member} is {shown}, expected between {Scalar(bt[0])} and {Scalar(bt[1])}";
        if (Yaml.Get(m, "contains") is { } ct)
            return shown.Contains(Scalar(ct), StringComparison.Ordinal) ? null : $"{path}.{member} is {shown}, expected to contain '{Scalar(ct)}'";
        throw new ScenarioException("needs one of equals, atLeast, atMost, between, contains");
    }

    private double Num(YamlNode n) => _values.Double(n, double.NaN);

    private static bool Same(object? a, object? b)
    {
        if (a is float or double && b is float or double)
            return Math.Abs(System.Convert.ToDouble(a) - System.Convert.ToDouble(b)) < 1e-4;
        if (a is Vector3 va && b is Vector3 vb) return Vector3.Distance(va, vb) < 1e-3f;
        return Equals(a, b);
    }

    private static string Describe(object? v) => v switch
    {
        null => "nothing",
        string s => $"\"{s}\"",
        float f => f.ToString("0.####", CultureInfo.InvariantCulture),
        double d => d.ToString("0.####", CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    // ---- members -----------------------------------------------------------------------------

    /// <summary>Reads a member chain like "missions[1].useBoundedArea" or "Transform.Position.X".</summary>
    private static object? Read(object target, string chain)
    {
        object? cur = target;
        foreach (var part in SplitChain(chain))
        {
            if (cur == null) throw new ScenarioException($"'{chain}' passes through nothing");
            cur = part.index is int i ? Index(Member(cur, part.name), i) : Member(cur, part.name);
        }
        return cur;
    }

    private static (object owner, MemberInfo info) ResolveOwner(object target, string chain)
    {
        var parts = SplitChain(chain).ToList();
        object? cur = target;
        for (int k = 0; k < parts.Count - 1; k++)
        {
            var p = parts[k];
            cur = p.index is int i ? Index(Member(cur!, p.name), i) : Member(cur!, p.name);
            if (cur == null) throw new ScenarioException($"'{chain}' passes through nothing");
        }
        var last = parts[^1];
        if (last.index != null) throw new ScenarioException("cannot set an element directly; set a member of it");
        return (cur!, FindMember(cur!.GetType(), last.name) ?? throw new ScenarioException($"{cur.GetType().Name} has no member '{last.name}'"));
    }

    private static IEnumerable<(string name, int? index)> SplitChain(string chain)
    {
        foreach (var raw in chain.Split('.'))
        {
            int b = raw.IndexOf('[');
            if (b < 0) { yield return (raw, null); continue; }
            yield return (raw[..b], int.Parse(raw[(b + 1)..raw.IndexOf(']')], CultureInfo.InvariantCulture));
        }
    }

    private static MemberInfo? FindMember(Type t, string name)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        for (var ty = t; ty != null; ty = ty.BaseType)
        {
            var f = ty.GetField(name, all | BindingFlags.DeclaredOnly);
            if (f != null) return f;
            var p = ty.GetProperty(name, all | BindingFlags.DeclaredOnly);
            if (p != null) return p;
        }
        return null;
    }

    private static object? Member(object owner, string name)
    {
        var mi = FindMember(owner.GetType(), name) ?? throw new ScenarioException($"{owner.GetType().Name} has no member '{name}'");
        return mi is FieldInfo f ? f.GetValue(owner) : ((PropertyInfo)mi).GetValue(owner);
    }

    private static object? Index(object? list, int i) => list switch
    {
        IList l when i >= 0 && i < l.Count => l[i],
        IList l => throw new ScenarioException($"index {i} is outside 0..{l.Count - 1}"),
        _ => throw new ScenarioException("not a list"),
    };

    private object? Convert(YamlNode node, Type type)
    {
        if (node is YamlSequenceNode seq)
        {
            float F(int i) => _values.Float(seq[i], 0f);
            if (type == typeof(Vector3)) return new Vector3(F(0), F(1), F(2));
            if (type == typeof(Vector2)) return new Vector2(F(0), F(1));
            throw new ScenarioException($"a list cannot become a {type.Name}");
        }
        if (node is YamlMappingNode map && YamlValues.Text(map, "path") != null)
        {
            var t = Target(map);
            if (type.IsInstanceOfType(t)) return t;
            if (t is SceneObject so && typeof(Component).IsAssignableFrom(type)) return so.GetComponent(type);
            if (t is Component c && type == typeof(SceneObject)) return c.Object;
            throw new ScenarioException($"'{YamlValues.Text(map, "path")}' is not a {type.Name}");
        }
        var s = Scalar(node);
        var nt = Nullable.GetUnderlyingType(type) ?? type;
        if (nt == typeof(string) || nt == typeof(object)) return s;
        if (nt == typeof(int)) return _values.Int(node, 0);
        if (nt == typeof(float)) return _values.Float(node, 0f);
        if (nt == typeof(double)) return _values.Double(node, 0);
        if (nt == typeof(bool)) return _values.Bool(node, false);
        if (nt == typeof(long)) return long.Parse(s, CultureInfo.InvariantCulture);
        if (nt.IsEnum) return Enum.Parse(nt, s);
        if (nt == typeof(SceneObject) || typeof(Component).IsAssignableFrom(nt))
        {
            var obj = FindObject(s) ?? throw new ScenarioException($"no object at '{s}'");
            return nt == typeof(SceneObject) ? obj : obj.GetComponent(nt);
        }
        throw new ScenarioException($"cannot turn '{s}' into a {type.Name}");
    }
}
