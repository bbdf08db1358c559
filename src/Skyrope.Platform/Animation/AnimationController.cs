using System.Numerics;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimationControllerAsset"/> on its object: parameters, layers of states with transitions,
/// blending, animation events, state behaviours, root motion, target matching and an IK pass. It poses the
/// <see cref="Humanoid"/> on its object (or below it) each frame in the animation stage. Switched off, it stops
/// advancing and the body keeps its last pose (a ragdoll can take over).
/// </summary>
public sealed partial class AnimationController : Component
{
    /// <summary>The controller to play (designer value; set <see cref="ControllerName"/> instead to load one by name).</summary>
    public AnimationControllerAsset? Controller;
    /// <summary>Name of a controller file under content/animators, used when <see cref="Controller"/> is not set.</summary>
    public string ControllerName = "";
    /// <summary>Whether root motion moves this object (a component implementing <see cref="IRootMotionReceiver"/> takes it instead).</summary>
    public bool ApplyRootMotion = true;
    /// <summary>Playback speed of every layer.</summary>
    public float Speed = 1f;
    /// <summary>Advance with real time rather than game time (menus, paused cut scenes).</summary>
    public bool UnscaledTime;

    [NonSerialized] private AnimationControllerAsset? _bound;
    [NonSerialized] private float[] _values = Array.Empty<float>();
    [NonSerialized] private LayerRuntime[] _layers = Array.Empty<LayerRuntime>();
    [NonSerialized] private Humanoid? _humanoid;
    [NonSerialized] private bool _humanoidSearched;
    [NonSerialized] private int _humanoidStamp, _humanoidMisses;
    [NonSerialized] private Pose _final = new();
    [NonSerialized] private Pose _scratch = new();
    [NonSerialized] private readonly List<IRootMotionReceiver> _rootReceivers = new();
    [NonSerialized] private readonly List<IIKReceiver> _ikReceivers = new();
    [NonSerialized] private int _receiverStamp = -1;
    [NonSerialized] private List<AnimationStateRecord>? _records;
    [NonSerialized] internal int systemSlot = -1;
    [NonSerialized] private HashSet<string>? _warned;
    [NonSerialized] private string? _failedName;

    /// <summary>World displacement the states asked for in the last frame.</summary>
    public Vector3 DeltaPosition { get; private set; }
    /// <summary>Turn the states asked for in the last frame.</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;
    /// <summary>Root-motion velocity of the last frame (metres per second).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The root of the animated body: this object's position.</summary>
    public Vector3 RootPosition { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion RootRotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    /// <summary>The asset being played, loading it by name on first use.</summary>
    public AnimationControllerAsset? Asset
    {
        get
        {
            EnsureBound();
            return _bound;
        }
    }

    public bool IsReady => Asset != null;
    public Humanoid? Body => FindHumanoid();
    public int LayerCount => Asset?.Layers.Count ?? 0;
    public int ParameterCount => Asset?.Parameters.Count ?? 0;

    /// <summary>A stable 32-bit hash of a parameter, state or tag name (FNV-1a over UTF-16 code units). Compute once and keep.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name)
            {
                h = (h ^ (byte)c) * 16777619;
                h = (h ^ (byte)(c >> 8)) * 16777619;
            }
            return (int)h;
        }
    }

    // ---- lifecycle ------------------------------------------------------------------------------------------

    protected internal override void OnCreated() => EnsureBound();

    protected internal override void OnEnabled() => AnimationSystem.For(Engine).Add(this);

    protected internal override void OnDisabled() => AnimationSystem.For(Engine).Remove(this);

    protected internal override void OnDestroyed() => AnimationSystem.For(Engine).Remove(this);

    /// <summary>Switches to another controller; parameters and states start afresh.</summary>
    public void SetController(AnimationControllerAsset? asset)
    {
        Controller = asset;
        _bound = null;
        EnsureBound();
    }

    private void EnsureBound()
    {
        if (_bound != null && ReferenceEquals(_bound, Controller)) return;
        if (_bound != null && Controller == null && ControllerName.Length == 0) return;
        var asset = Controller;
        if (asset == null && ControllerName.Length > 0)
        {
            if (ControllerName == _failedName) return;   // reported once; not read again every frame
            try { asset = Controller = AnimationControllerAsset.LoadNamed(Engine, ControllerName); }
            catch (Exception e) when (e is IOException or ContentException or FormatException or UnauthorizedAccessException)
            {
                _failedName = ControllerName;
                Log.Error($"{Object.Path}: animation controller '{ControllerName}': {e.Message}");
                return;
            }
        }
        if (asset == null) return;
        Bind(asset);
    }

    private void Bind(AnimationControllerAsset asset)
    {
        _bound = asset;
        _values = new float[asset.Parameters.Count];
        for (int i = 0; i < _values.Length; i++) _values[i] = asset.Parameters[i].DefaultValue;
        _layers = new LayerRuntime[asset.Layers.Count];
        for (int i = 0; i < _layers.Length; i++) _layers[i] = new LayerRuntime(this, asset.Layers[i]);
        _final.SetRest();
        _match.Active = false;
        for (int i = 0; i < _layers.Length; i++) _layers[i].EnterDefault();
    }

    private bool Warn(string key)
    {
        _warned ??= new HashSet<string>();
        return _warned.Add(key);
    }

    private Humanoid? FindHumanoid()
    {
        if (_humanoid != null) return _humanoid;
        // look again when this object's components change, and now and then for a body added below it
        int stamp = Object.Components.Count;
        if (_humanoidSearched && stamp == _humanoidStamp && ++_humanoidMisses % 120 != 0) return null;
        _humanoidSearched = true;
        _humanoidStamp = stamp;
        _humanoid = Object.GetComponent<Humanoid>() ?? Object.GetComponentInChildren<Humanoid>(true);
        return _humanoid;
    }

    /// <summary>Poses another body (or, with null, looks for one again).</summary>
    public void SetBody(Humanoid? body)
    {
        _humanoid = body;
        _humanoidSearched = body != null;
    }

    // ---- parameters -----------------------------------------------------------------------------------------

    private int Index(int hash, string? nameForWarning)
    {
        var a = Asset;
        if (a == null) return -1;
        int i = a.FindParameter(hash);
        if (i < 0 && Warn("p:" + (nameForWarning ?? hash.ToString())))
            Log.Warn($"{Object.Path}: controller '{a.Name}' has no parameter '{nameForWarning ?? hash.ToString()}'");
        return i;
    }

    public bool HasParameter(string name) => Asset?.FindParameter(name) >= 0;
    public bool HasParameter(int hash) => Asset?.FindParameter(hash) >= 0;
    public AnimationParameterDefinition GetParameter(int index) => Asset!.Parameters[index];

    public float GetFloat(string name) => GetRaw(StringToHash(name), name);
    public float GetFloat(int hash) => GetRaw(hash, null);
    public int GetInteger(string name) => (int)GetRaw(StringToHash(name), name);
    public int GetInteger(int hash) => (int)GetRaw(hash, null);
    public bool GetBool(string name) => GetRaw(StringToHash(name), name) != 0f;
    public bool GetBool(int hash) => GetRaw(hash, null) != 0f;

    public void SetFloat(string name, float value) => SetRaw(StringToHash(name), name, value, AnimationParameterType.Float);
    public void SetFloat(int hash, float value) => SetRaw(hash, null, value, AnimationParameterType.Float);
    public void SetInteger(string name, int value) => SetRaw(StringToHash(name), name, value, AnimationParameterType.Int);
    public void SetInteger(int hash, int value) => SetRaw(hash, null, value, AnimationParameterType.Int);
    public void SetBool(string name, bool value) => SetRaw(StringToHash(name), name, value ? 1f : 0f, AnimationParameterType.Bool);
    public void SetBool(int hash, bool value) => SetRaw(hash, null, value ? 1f : 0f, AnimationParameterType.Bool);
    /// <summary>Sets a trigger: it stays set until a transition that tests it fires (or it is reset).</summary>
    public void SetTrigger(string name) => SetRaw(StringToHash(name), name, 1f, AnimationParameterType.Trigger);
    public void SetTrigger(int hash) => SetRaw(hash, null, 1f, AnimationParameterType.Trigger);
    public void ResetTrigger(string name) => SetRaw(StringToHash(name), name, 0f, AnimationParameterType.Trigger);
    public void ResetTrigger(int hash) => SetRaw(hash, null, 0f, AnimationParameterType.Trigger);

    /// <summary>Moves a float toward a value smoothly (damp time in seconds) over one frame of <paramref name="deltaTime"/>.</summary>
    public void SetFloat(int hash, float value, float dampTime, float deltaTime)
    {
        int i = Index(hash, null);
        if (i < 0) return;
        float cur = _values[i];
        _values[i] = dampTime <= 0f ? value : cur + (value - cur) * (1f - MathF.Exp(-deltaTime / dampTime));
    }

    public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloat(StringToHash(name), value, dampTime, deltaTime);

    /// <summary>Writes a parameter of any type from a number (bools and triggers: non-zero is set).</summary>
    public void SetParameterValue(string name, float value)
    {
        int i = Index(StringToHash(name), name);
        if (i < 0) return;
        var t = _bound!.Parameters[i].Type;
        _values[i] = t switch
        {
            AnimationParameterType.Int => MathF.Round(value),
            AnimationParameterType.Bool or AnimationParameterType.Trigger => value != 0f ? 1f : 0f,
            _ => value,
        };
    }

    /// <summary>Every parameter back to its starting value.</summary>
    public void ResetParameters()
    {
        var a = Asset;
        if (a == null) return;
        for (int i = 0; i < _values.Length; i++) _values[i] = a.Parameters[i].DefaultValue;
    }

    private float GetRaw(int hash, string? name)
    {
        int i = Index(hash, name);
        return i < 0 ? 0f : _values[i];
    }

    private void SetRaw(int hash, string? name, float value, AnimationParameterType asType)
    {
        int i = Index(hash, name);
        if (i < 0) return;
        var t = _bound!.Parameters[i].Type;
        if (t != asType && !(t == AnimationParameterType.Trigger && asType == AnimationParameterType.Bool))
        {
            if (Warn("t:" + i)) Log.Warn($"{Object.Path}: parameter '{_bound.Parameters[i].Name}' is a {t}, set as a {asType}");
            if (t == AnimationParameterType.Int) value = MathF.Round(value);
            else if (t is AnimationParameterType.Bool or AnimationParameterType.Trigger) value = value != 0f ? 1f : 0f;
        }
        _values[i] = value;
    }

    internal float Value(int index) => _values[index];

    // ---- layers ---------------------------------------------------------------------------------------------

    public string GetLayerName(int layer) => Asset != null && layer >= 0 && layer < _layers.Length ? _bound!.Layers[layer].Name : "";
    public int GetLayerIndex(string name) => Asset?.FindLayer(name) ?? -1;

    public float GetLayerWeight(int layer) => Layer(layer)?.Weight ?? 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        var l = Layer(layer);
        if (l != null) l.Weight = Math.Clamp(float.IsFinite(weight) ? weight : 0f, 0f, 1f);
    }

    private LayerRuntime? Layer(int layer)
    {
        if (Asset == null) return null;
        if (layer >= 0 && layer < _layers.Length) return _layers[layer];
        if (Warn("l:" + layer)) Log.Warn($"{Object.Path}: controller '{_bound!.Name}' has no layer {layer}");
        return null;
    }

    // ---- states ---------------------------------------------------------------------------------------------

    public AnimationStateInfo GetCurrentStateInfo(int layer)
    {
        var l = Layer(layer);
        return l == null ? default : l.Info(l.Current, l.CurrentTime);
    }

    /// <summary>The state a transition is heading to, or an invalid answer outside transitions.</summary>
    public AnimationStateInfo GetNextStateInfo(int layer)
    {
        var l = Layer(layer);
        return l?.Next == null ? default : l.Info(l.Next, l.NextTime);
    }

    public bool IsInTransition(int layer) => Layer(layer)?.Next != null;

    /// <summary>Progress of the layer's transition (0..1), or 0 outside one.</summary>
    public float GetTransitionProgress(int layer)
    {
        var l = Layer(layer);
        return l?.Next == null ? 0f : l.TransitionProgress;
    }

    public bool HasState(int layer, int stateHash) => Layer(layer)?.Def.FindState(stateHash) != null;
    public bool HasState(int layer, string stateName) => Layer(layer)?.Def.FindState(stateName) != null;

    /// <summary>Jumps straight to a state (no blend). Layer -1 picks the first layer that has it.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f) => Play(stateHash, layer, normalizedTime, null);

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        var (l, s) = FindState(hash, layer, name);
        if (l == null || s == null) return;
        l.Jump(s, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
    }

    /// <summary>Blends into a state over <paramref name="normalizedDuration"/> of the current state's length, starting it at <paramref name="normalizedTimeOffset"/>.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        var (l, s) = FindState(StringToHash(stateName), layer, stateName);
        if (l == null || s == null) return;
        float seconds = MathF.Max(0f, normalizedDuration) * l.Current.Length / MathF.Max(0.01f, MathF.Abs(l.StateSpeed(l.Current)));
        l.StartTransition(s, seconds, normalizedTimeOffset, null);
    }

    public void CrossFade(int stateHash, float normalizedDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        var (l, s) = FindState(stateHash, layer, null);
        if (l == null || s == null) return;
        float seconds = MathF.Max(0f, normalizedDuration) * l.Current.Length / MathF.Max(0.01f, MathF.Abs(l.StateSpeed(l.Current)));
        l.StartTransition(s, seconds, normalizedTimeOffset, null);
    }

    /// <summary>Blends into a state over a duration in seconds, starting it at a time offset in seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float fixedTimeOffset = 0f)
    {
        var (l, s) = FindState(StringToHash(stateName), layer, stateName);
        if (l == null || s == null) return;
        l.StartTransition(s, MathF.Max(0f, seconds), fixedTimeOffset / s.Length, null);
    }

    private (LayerRuntime?, AnimationStateDefinition?) FindState(int hash, int layer, string? name)
    {
        if (Asset == null) return (null, null);
        if (layer >= 0)
        {
            var l = Layer(layer);
            var s = l?.Def.FindState(hash);
            if (l != null && s == null && Warn("s:" + layer + ":" + hash))
                Log.Warn($"{Object.Path}: layer '{l.Def.Name}' of '{_bound!.Name}' has no state '{name ?? hash.ToString()}'");
            return (l, s);
        }
        foreach (var l in _layers)
        {
            var s = l.Def.FindState(hash);
            if (s != null) return (l, s);
        }
        if (Warn("s:" + hash)) Log.Warn($"{Object.Path}: controller '{_bound!.Name}' has no state '{name ?? hash.ToString()}'");
        return (null, null);
    }

    /// <summary>The behaviours of type <typeparamref name="T"/> on this controller's states.</summary>
    public List<T> GetBehaviours<T>() where T : class
    {
        var list = new List<T>();
        foreach (var l in _layers)
            foreach (var arr in l.Behaviours)
                foreach (var b in arr)
                    if (b is T t) list.Add(t);
        return list;
    }

    public T? GetBehaviour<T>() where T : class
    {
        foreach (var l in _layers)
            foreach (var arr in l.Behaviours)
                foreach (var b in arr)
                    if (b is T t) return t;
        return null;
    }

    // ---- state records --------------------------------------------------------------------------------------

    /// <summary>
    /// Keeps one record per layer in <paramref name="records"/>: each frame the state's short hash and normalised
    /// time are written, and a state's tags are added when it is entered and removed when it is left (so tags that
    /// game code removes stay removed until a state brings them again). Null stops tracking.
    /// </summary>
    public void TrackStateRecords(List<AnimationStateRecord>? records)
    {
        _records = records;
        if (records == null) return;
        FillStateRecords(records);
    }

    /// <summary>Writes the current state of every layer into records (one per layer, added when missing).</summary>
    public void FillStateRecords(List<AnimationStateRecord> records)
    {
        for (int i = 0; i < _layers.Length; i++)
        {
            var r = RecordOf(records, i);
            var l = _layers[i];
            r.shortPathHash = l.Current.Hash;
            r.normalizedTime = l.CurrentTime;
            r.tags.Clear();
            r.tags.AddRange(l.Current.Tags);
            if (l.Next != null)
                foreach (var t in l.Next.Tags)
                    if (!r.tags.Contains(t)) r.tags.Add(t);
        }
    }

    private static AnimationStateRecord RecordOf(List<AnimationStateRecord> records, int layer)
    {
        for (int i = 0; i < records.Count; i++) if (records[i].layer == layer) return records[i];
        var r = new AnimationStateRecord(layer);
        records.Add(r);
        return r;
    }

    internal void RecordEnter(int layer, AnimationStateDefinition s)
    {
        if (_records == null || s.Tags.Count == 0) return;
        var r = RecordOf(_records, layer);
        var tags = s.Tags;
        for (int i = 0; i < tags.Count; i++) if (!r.tags.Contains(tags[i])) r.tags.Add(tags[i]);
    }

    internal void RecordExit(int layer, AnimationStateDefinition s, AnimationStateDefinition? stillPlaying)
    {
        if (_records == null || s.Tags.Count == 0) return;
        var r = RecordOf(_records, layer);
        var tags = s.Tags;
        for (int i = 0; i < tags.Count; i++)
            if (stillPlaying == null || !stillPlaying.HasTag(tags[i])) r.tags.Remove(tags[i]);
    }

    // ---- the frame ------------------------------------------------------------------------------------------

    /// <summary>Advances every layer by <paramref name="deltaSeconds"/>, fires events, moves the root, poses the body and runs the IK pass.</summary>
    public void Advance(float deltaSeconds)
    {
        var asset = Asset;
        if (asset == null) return;
        float dt = MathF.Max(0f, deltaSeconds) * Speed;
        if (!float.IsFinite(dt)) dt = 0f;

        for (int i = 0; i < _layers.Length; i++) _layers[i].Advance(dt);

        // pose: layers from the bottom up, each overriding the bones of its mask by its weight
        _final.SetRest();
        Vector3 rootDelta = Vector3.Zero;
        float rootYaw = 0f;
        bool anyRoot = false;
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            float w = i == 0 ? 1f : l.Weight;
            if (w <= 0f) continue;
            l.Blend(_final, w, _scratch);
            if (l.RootWeight > 0f)
            {
                float k = w * l.RootWeight;
                rootDelta = Vector3.Lerp(rootDelta, l.RootDelta, k);
                rootYaw += (l.RootYaw - rootYaw) * k;
                anyRoot = true;
            }
        }

        var body = FindHumanoid();
        float scale = body != null ? body.SizeFactor : 1f;
        ApplyRoot(anyRoot ? rootDelta * scale : Vector3.Zero, anyRoot ? rootYaw : 0f, deltaSeconds);
        if (body != null) body.ApplyPose(_final);
        ApplyTargetMatch();
        RunIKPass(body);

        if (_records != null)
            for (int i = 0; i < _layers.Length; i++)
            {
                var r = RecordOf(_records, i);
                r.shortPathHash = _layers[i].Current.Hash;
                r.normalizedTime = _layers[i].CurrentTime;
            }
    }

    private void RefreshReceivers()
    {
        int count = Object.Components.Count;
        if (count == _receiverStamp) return;
        _receiverStamp = count;
        _rootReceivers.Clear();
        _ikReceivers.Clear();
        Object.GetComponents(_rootReceivers);
        Object.GetComponents(_ikReceivers);
    }

    private void ApplyRoot(Vector3 localDelta, float yawDegrees, float dt)
    {
        var rot = Transform.Rotation;
        var world = Vector3.Transform(localDelta, rot);
        var turn = MathF.Abs(yawDegrees) > 1e-5f ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad) : Quaternion.Identity;
        DeltaPosition = world;
        DeltaRotation = turn;
        Velocity = dt > 1e-6f ? world / dt : Vector3.Zero;
        RefreshReceivers();
        bool moving = world.LengthSquared() > 0f || yawDegrees != 0f;
        if (_rootReceivers.Count > 0)
        {
            if (!moving) return;
            for (int i = 0; i < _rootReceivers.Count; i++)
            {
                var rr = _rootReceivers[i];
                if (rr is Component c && (c.IsDestroyed || !c.Enabled)) continue;
                try { rr.OnRootMotion(this, world, turn); }
                catch (Exception e) { Log.Error($"{Object.Path}: root motion receiver failed: {e}"); }
            }
            return;
        }
        if (moving && ApplyRootMotion && _bound!.RootMotion) ApplyBuiltinRootMotion();
    }

    /// <summary>Moves this object by the last frame's root motion (for receivers that want the default after all).</summary>
    public void ApplyBuiltinRootMotion()
    {
        var t = Transform;
        if (DeltaPosition != Vector3.Zero) t.Position += DeltaPosition;
        if (DeltaRotation != Quaternion.Identity) t.Rotation = DeltaRotation * t.Rotation;
    }

    /// <summary>Fires the events of <paramref name="s"/> between two normalised times.</summary>
    internal void FireEvents(AnimationStateDefinition s, StateRuntimeEvents cache, float from, float to, bool inclusiveStart)
    {
        var evs = s.Events;
        if (evs.Count == 0 || to < from) return;
        for (int i = 0; i < evs.Count; i++)
        {
            float te = evs[i].Time;
            bool hit;
            if (s.Loop)
            {
                float k = inclusiveStart ? MathF.Ceiling(from - te) : MathF.Floor(from - te) + 1f;
                hit = te + k <= to;
            }
            else hit = (inclusiveStart ? from <= te : from < te) && te <= to;
            if (hit) cache.Fire(this, s, i);
        }
    }
}
