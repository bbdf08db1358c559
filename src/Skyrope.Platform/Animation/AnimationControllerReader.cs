/*
 * Turns the YAML text of a controller into a linked AnimationControllerAsset in which parameters,
 * states and transition targets are already resolved to indexes or object references. Read makes
 * one reader for one text, and ReadRoot drives the rest. Parameters are read first, because states
 * and conditions look them up through the shared parameter list and name table. Layers then take
 * two passes: the first builds the states and sets their transition nodes aside, the second links
 * default states and transitions once the layer's states can be found by name. The first problem
 * met throws, so a partly read controller is never returned.
 */
using System.Globalization;
using Skyrope.Platform.Content;
using YamlDotNet.RepresentationModel;
using static Skyrope.Platform.Content.Yaml;
using static Skyrope.Platform.Content.YamlValues;

namespace Skyrope.Platform.Animation;

/// <summary>
/// Reads the controller file format:
/// <code>
/// rootMotion: true                     # optional, default true
/// parameters:
///   movingSpeed: float                 # float | int | bool | trigger
///   AnimationSpeed: { type: float, default: 1 }
/// layers:
///   - name: Base
///     weight: 1                        # starting weight
///     mask: full                       # full | upperBody | arms | leftArm | rightArm | head | torso | legs | [bones]
///     ikPass: true
///     default: Locomotion              # first state when omitted
///     states:
///       - name: Locomotion
///         blend: { parameter: movingSpeed, motions: [ { clip: Idle, at: 0 }, { clip: Walk, at: 0.2 } ] }
///       - name: Talk
///         clip: Talk
///         loop: true                   # default: the clip's own
///         speed: 1
///         speedParameter: AnimationSpeed
///         mask: upperBody              # bones this state writes, within the layer's
///         rootMotion: true
///         tags: [CustomAction]
///         events: [ { time: 0.4, operation: OnAttackHit, argument: 1 } ]
///         behaviours: [ RootMotionOff, { type: WriteParameter, parameter: isHit, value: 0 } ]
///         transitions:
///           - { to: Locomotion, when: ["!talking"], duration: 0.3 }
///           - { to: Locomotion, exitTime: 0.95, duration: 0.2 }
///     anyState:
///       - { to: Dead, when: [deadState], duration: 0.2 }
/// </code>
/// Conditions: "name" (bool or trigger set), "!name", or "name OP number" with OP one of &gt; &lt; &gt;= &lt;= == !=.
/// </summary>
internal sealed class AnimationControllerReader
{
    /// <summary>
    /// Given to the error helper and kept as the asset's SourcePath; it also supplies the asset's
    /// name when the root has no 'name'.
    /// </summary>
    private readonly string _source;
    private readonly YamlValues _values;
    /// <summary>
    /// Kept in file order, since the position in this list is the index stored in states and
    /// conditions. The list itself becomes the asset's Parameters, so reordering it after states
    /// are read would point those indexes at other parameters.
    /// </summary>
    private readonly List<AnimationParameterDefinition> _parameters = new();
    /// <summary>
    /// Maps a parameter name to its position in _parameters; both are filled together in
    /// ReadParameters. The ordinal comparer makes names case-sensitive, so 'isHit' and 'ishit' are
    /// two names.
    /// </summary>
    private readonly Dictionary<string, int> _paramIndex = new(StringComparer.Ordinal);

    private AnimationControllerReader(string source)
    {
        _source = source;
        _values = new YamlValues(source);
    }

    /// <summary>Reads a controller; a problem is a <see cref="ContentException"/> naming the file and line.</summary>
    public static AnimationControllerAsset Read(string yaml, string source)
    {
        // A fresh reader for each call, because the parameter list and name table grow during a
        // read and are not cleared.
        var reader = new AnimationControllerReader(source);
        return reader.ReadRoot(reader._values.Parse(yaml, "a controller file is a mapping with 'parameters' and 'layers'"));
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write 'throw Fail(...)', which also
    /// fits after '??' and inside a switch arm. The node tells where in the text the problem lies.
    /// </summary>
    private ContentException Fail(YamlNode? node, string reason) => _values.Fail(node, reason);

    /// <summary>
    /// Builds the asset from the root mapping. The order matters: parameters, then the states of
    /// the layers, then transitions and default states, and last the hash lookup of the asset.
    /// </summary>
    private AnimationControllerAsset ReadRoot(YamlMappingNode root)
    {
        _values.Expect(root, "name", "rootMotion", "parameters", "layers");
        bool rootMotion = _values.Bool(Get(root, "rootMotion"), true);
        // Must come before the layers: blends, speed parameters and conditions fail on a name that
        // is not yet in _paramIndex. A controller without parameters is allowed as long as nothing
        // refers to one.
        if (Get(root, "parameters") is { } pnode) ReadParameters(pnode);
        // The 'as' cast gives null both for a missing key and for a value that is not a list, so
        // one error covers both.
        var layersNode = Get(root, "layers") as YamlSequenceNode ?? throw Fail(root, "'layers' (a list) is required");
        if (layersNode.Children.Count == 0) throw Fail(layersNode, "a controller needs at least one layer");

        var layers = new List<AnimationLayerDefinition>();
        // Work left for the second pass: per layer, its states paired with their unread transition
        // nodes, the any-state list and the node naming the default state.
        var pending = new List<(AnimationLayerDefinition layer, List<(AnimationStateDefinition state, YamlSequenceNode? transitions)> states, YamlSequenceNode? any, YamlNode? defaultNode)>();
        foreach (var ln in layersNode.Children)
        {
            if (ln is not YamlMappingNode lm) throw Fail(ln, "each layer is a mapping with 'name' and 'states'");
            _values.Expect(lm, "name", "weight", "mask", "ikPass", "default", "states", "anyState");
            // Taken before the layer is added, so the first layer gets 0. That index also picks
            // the defaults further down: layer 0 starts at weight 1 with the IK pass on, later
            // layers at weight 0 with it off. A written weight is clamped to 0..1, so 1.5 becomes
            // 1.
            int index = layers.Count;
            string name = Text(Get(lm, "name")) ?? throw Fail(lm, "a layer needs a 'name'");
            foreach (var l in layers) if (l.Name == name) throw Fail(lm, $"layer '{name}' is defined twice");
            int mask = Mask(Get(lm, "mask"), HumanBones.AllMask);
            var statesNode = Get(lm, "states") as YamlSequenceNode ?? throw Fail(lm, $"layer '{name}' needs 'states' (a list)");
            var states = new List<AnimationStateDefinition>();
            var withTransitions = new List<(AnimationStateDefinition, YamlSequenceNode?)>();
            foreach (var sn in statesNode.Children)
            {
                var (st, tr) = ReadState(sn, name, index, states.Count);
                // Names must be unique within a layer because transitions and 'default' find their
                // state by name, and FindState returns the first match. Two layers may use the
                // same state name.
                foreach (var s in states) if (s.Name == st.Name) throw Fail(sn, $"state '{st.Name}' is defined twice in layer '{name}'");
                states.Add(st);
                withTransitions.Add((st, tr));
            }
            if (states.Count == 0) throw Fail(statesNode, $"layer '{name}' has no states");
            var layer = new AnimationLayerDefinition
            {
                Name = name,
                Index = index,
                DefaultWeight = Math.Clamp(_values.Float(Get(lm, "weight"), index == 0 ? 1f : 0f), 0f, 1f),
                Mask = mask,
                IKPass = _values.Bool(Get(lm, "ikPass"), index == 0),
                States = states,
            };
            layers.Add(layer);
            pending.Add((layer, withTransitions, Get(lm, "anyState") as YamlSequenceNode, Get(lm, "default")));
        }

        // Second pass. Each layer now holds its complete state list, so a transition may lead to a
        // state written further down in the file, and two states may lead to each other.
        foreach (var (layer, states, any, defaultNode) in pending)
        {
            var dn = Text(defaultNode);
            // Without 'default' the first state in file order is used, which exists because an
            // empty state list was rejected in the first pass. A name that is given must belong to
            // this same layer.
            layer.DefaultState = dn == null ? layer.States[0] : layer.FindState(dn) ?? throw Fail(defaultNode, $"default state '{dn}' is not a state of layer '{layer.Name}'");
            foreach (var (state, tnode) in states)
                state.Transitions = ReadTransitions(tnode, layer, state.Name);
            // The null source marks these as transitions from any state.
            layer.AnyStateTransitions = ReadTransitions(any, layer, null);
        }

        var asset = new AnimationControllerAsset
        {
            SourcePath = _source,
            RootMotion = rootMotion,
            Parameters = _parameters,
            Layers = layers,
        };
        // Falls back to the file name without folder and extension: 'animators/hero.yaml' gives
        // 'hero'.
        asset.Name = Text(Get(root, "name")) ?? Path.GetFileNameWithoutExtension(_source);
        // Lets FindParameter go from a hash to a list position. No entry overwrites another, since
        // ReadParameters refuses two names with equal hashes.
        for (int i = 0; i < _parameters.Count; i++) asset.ParameterIndexByHash[_parameters[i].Hash] = i;
        return asset;
    }

    /// <summary>
    /// Fills _parameters and _paramIndex. A value is either the bare type, as in 'movingSpeed:
    /// float', or a mapping with 'type' and an optional 'default'.
    /// </summary>
    private void ReadParameters(YamlNode node)
    {
        if (node is not YamlMappingNode m) throw Fail(node, "'parameters' maps each name to its type");
        foreach (var (k, v) in m.Children)
        {
            string name = Text(k) ?? throw Fail(k, "parameter name missing");
            if (_paramIndex.ContainsKey(name)) throw Fail(k, $"parameter '{name}' is defined twice");
            string? typeText;
            YamlNode? defNode = null;
            if (v is YamlMappingNode pm)
            {
                _values.Expect(pm, "type", "default");
                typeText = Text(Get(pm, "type"));
                defNode = Get(pm, "default");
            }
            else typeText = Text(v);
            // Lower-cased first, so 'Float' and 'float' are the same type. A missing type becomes
            // an empty string and ends in the error arm.
            var type = (typeText ?? "").ToLowerInvariant() switch
            {
                "float" => AnimationParameterType.Float,
                "int" or "integer" => AnimationParameterType.Int,
                "bool" => AnimationParameterType.Bool,
                "trigger" => AnimationParameterType.Trigger,
                _ => throw Fail(v, $"parameter '{name}' has type '{typeText}'; use float, int, bool or trigger"),
            };
            // Every type stores its default as a float. For a bool or trigger the text is read as
            // a bool and becomes 1 or 0; without a default the value is 0.
            float def = 0f;
            if (defNode != null)
                def = type is AnimationParameterType.Bool or AnimationParameterType.Trigger ? (_values.Bool(defNode, false) ? 1f : 0f) : _values.Float(defNode, 0f);
            int hash = AnimationController.StringToHash(name);
            // Parameters are also looked up by hash alone, so two different names with one hash
            // could not be told apart. The check makes such a clash a load error.
            foreach (var p in _parameters)
                if (p.Hash == hash) throw Fail(k, $"parameters '{p.Name}' and '{name}' have the same hash; rename one");
            // The count is read before the add, so it equals the position the new parameter is
            // about to take. Swapping this with the next line would shift every index by one.
            _paramIndex[name] = _parameters.Count;
            // Int defaults are rounded to a whole number. MathF.Round sends halves to the even
            // neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
            _parameters.Add(new AnimationParameterDefinition { Name = name, Hash = hash, Type = type, DefaultValue = type == AnimationParameterType.Int ? MathF.Round(def) : def });
        }
    }

    /// <summary>
    /// Reads one state and returns it with its transitions node still unread, because the states
    /// those transitions name may not exist yet. The index is the state's position in its layer's
    /// list, so the caller must add the states in the order they are read.
    /// </summary>
    private (AnimationStateDefinition, YamlSequenceNode?) ReadState(YamlNode node, string layerName, int layerIndex, int index)
    {
        if (node is not YamlMappingNode m) throw Fail(node, "each state is a mapping with at least a 'name'");
        _values.Expect(m, "name", "clip", "blend", "loop", "speed", "speedParameter", "mask", "rootMotion", "tags", "events", "behaviours", "transitions");
        string name = Text(Get(m, "name")) ?? throw Fail(m, "a state needs a 'name'");
        ProceduralClip? clip = null;
        var clipNode = Get(m, "clip");
        // A state with neither 'clip' nor 'blend' is legal: it is an empty state, which plays
        // nothing.
        if (Text(clipNode) is { } clipName)
        {
            if (!ClipLibrary.TryGet(clipName, out var c)) throw Fail(clipNode, $"state '{name}': no clip named '{clipName}'");
            clip = c;
        }
        string? blendParam = null;
        int blendIndex = -1;
        var motions = new List<BlendMotion>();
        if (Get(m, "blend") is { } bnode)
        {
            if (clip != null) throw Fail(bnode, $"state '{name}' has both a 'clip' and a 'blend'");
            if (bnode is not YamlMappingNode bm) throw Fail(bnode, "'blend' is a mapping with 'parameter' and 'motions'");
            _values.Expect(bm, "parameter", "motions");
            blendParam = Text(Get(bm, "parameter")) ?? throw Fail(bm, "'blend' needs a 'parameter'");
            // The name is resolved to an index at load time, so an unknown parameter fails here
            // with its place in the file. The index stays -1 for a state that has no blend.
            blendIndex = NumericParameter(Get(bm, "parameter")!, blendParam);
            var ms = Get(bm, "motions") as YamlSequenceNode ?? throw Fail(bm, "'blend' needs 'motions' (a list)");
            foreach (var mn in ms.Children)
            {
                if (mn is not YamlMappingNode mm) throw Fail(mn, "each motion is { clip: Name, at: value }");
                _values.Expect(mm, "clip", "at");
                var cn = Text(Get(mm, "clip")) ?? throw Fail(mm, "a motion needs a 'clip'");
                if (!ClipLibrary.TryGet(cn, out var mc)) throw Fail(mm, $"state '{name}': no clip named '{cn}'");
                // 'at' has no default: a motion without it is an error. The 0 passed here does not
                // stand in for a missing key, because the throw comes first.
                motions.Add(new BlendMotion { Clip = mc, Threshold = _values.Float(Get(mm, "at") ?? throw Fail(mm, "a motion needs 'at'"), 0f) });
            }
            if (motions.Count == 0) throw Fail(ms, "a blend needs at least one motion");
            // Motions may be written in any order and are kept by rising threshold. This also
            // decides which clip is first: with Walk at 0.2 written before Idle at 0, Idle becomes
            // motions[0] and supplies the state's Length and its default for 'loop'.
            motions.Sort((a, b) => a.Threshold.CompareTo(b.Threshold));
        }
        string? speedParam = Text(Get(m, "speedParameter"));
        // As with the blend parameter, -1 means that no parameter drives the speed.
        int speedIndex = speedParam == null ? -1 : NumericParameter(Get(m, "speedParameter")!, speedParam);

        var tags = new List<string>();
        if (Get(m, "tags") is { } tn)
        {
            // A single tag may be written without a list: 'tags: CustomAction' and 'tags:
            // [CustomAction]' give the same result.
            if (tn is YamlSequenceNode ts) foreach (var t in ts.Children) tags.Add(Text(t) ?? throw Fail(t, "a tag is a word"));
            else tags.Add(Text(tn) ?? throw Fail(tn, "a tag is a word"));
        }

        var events = new List<AnimationEventDefinition>();
        if (Get(m, "events") is { } en)
        {
            if (en is not YamlSequenceNode es) throw Fail(en, "'events' is a list");
            foreach (var e in es.Children)
            {
                if (e is not YamlMappingNode em) throw Fail(e, "an event is { time: 0.5, operation: Name, argument: value }");
                _values.Expect(em, "time", "operation", "argument");
                float time = _values.Float(Get(em, "time") ?? throw Fail(em, "an event needs a 'time'"), 0f);
                // Both ends are allowed, so an event may sit exactly at 0 or at 1.
                if (time < 0f || time > 1f) throw Fail(em, $"event time {time} is outside 0..1 (normalised time)");
                events.Add(new AnimationEventDefinition
                {
                    Time = time,
                    Operation = Text(Get(em, "operation")) ?? throw Fail(em, "an event needs an 'operation'"),
                    Argument = Text(Get(em, "argument")),
                    Line = (int)em.Start.Line,
                });
            }
            // Stored by rising time whatever the order in the file: events written at 0.8 and 0.4
            // are kept as 0.4, 0.8.
            events.Sort((a, b) => a.Time.CompareTo(b.Time));
        }

        var behaviours = new List<StateBehaviourDefinition>();
        if (Get(m, "behaviours") is { } bn)
        {
            if (bn is not YamlSequenceNode bs) throw Fail(bn, "'behaviours' is a list of type names or { type: Name, field: value }");
            foreach (var b in bs.Children)
            {
                // The short form, a bare type name, leaves Fields at its empty default.
                if (b is YamlScalarNode) { behaviours.Add(new StateBehaviourDefinition { TypeName = Text(b)!, Line = (int)b.Start.Line }); continue; }
                if (b is not YamlMappingNode bmap) throw Fail(b, "a behaviour is a type name or { type: Name, field: value }");
                var fields = new Dictionary<string, string>(StringComparer.Ordinal);
                string? type = null;
                // 'type' is taken out and the other keys are kept as plain text, with no check
                // here that the type or its fields exist. '{ type: WriteParameter, parameter:
                // isHit, value: 0 }' gives the type WriteParameter and the two fields 'parameter'
                // and 'value'.
                foreach (var (k, v) in bmap.Children)
                {
                    var key = Text(k)!;
                    if (key == "type") type = Text(v);
                    else fields[key] = Text(v) ?? throw Fail(v, $"behaviour field '{key}' takes a single value");
                }
                behaviours.Add(new StateBehaviourDefinition { TypeName = type ?? throw Fail(bmap, "a behaviour needs a 'type'"), Fields = fields, Line = (int)bmap.Start.Line });
            }
        }

        // An explicit 'loop' wins. Otherwise the clip decides, then the blend's motion with the
        // lowest threshold, which is why this comes after the sort; an empty state loops.
        bool loop = _values.Bool(Get(m, "loop"), clip?.Loop ?? (motions.Count == 0 || motions[0].Clip.Loop));
        // Two hashes are stored so that FindState(int) can match either form: state Talk in layer
        // Base is hashed as 'Talk' and as 'Base.Talk'. An empty state gets mask 0, so it writes no
        // bones, and a 'mask' key on it is not read.
        var state = new AnimationStateDefinition
        {
            Name = name,
            Hash = AnimationController.StringToHash(name),
            FullPathHash = AnimationController.StringToHash(layerName + "." + name),
            LayerIndex = layerIndex,
            Index = index,
            Tags = tags,
            TagHashes = tags.Select(AnimationController.StringToHash).ToArray(),
            Speed = _values.Float(Get(m, "speed"), 1f),
            SpeedParameter = speedParam,
            SpeedParameterIndex = speedIndex,
            Loop = loop,
            Mask = clip == null && motions.Count == 0 ? 0 : Mask(Get(m, "mask"), HumanBones.AllMask),
            Clip = clip,
            BlendParameter = blendParam,
            BlendParameterIndex = blendIndex,
            BlendMotions = motions,
            RootMotion = _values.Bool(Get(m, "rootMotion"), true),
            Events = events,
            Behaviours = behaviours,
            Line = (int)m.Start.Line,
        };
        var trNode = Get(m, "transitions");
        if (trNode != null && trNode is not YamlSequenceNode) throw Fail(trNode, "'transitions' is a list");
        return (state, trNode as YamlSequenceNode);
    }

    /// <summary>
    /// Turns one list of transitions into definitions, in file order. 'from' is the name of the
    /// source state, or null for the any-state list. The layer must already hold its full state
    /// list, since targets are looked up in it; a transition cannot leave its layer.
    /// </summary>
    private IReadOnlyList<TransitionDefinition> ReadTransitions(YamlSequenceNode? node, AnimationLayerDefinition layer, string? from)
    {
        if (node == null) return Array.Empty<TransitionDefinition>();
        var list = new List<TransitionDefinition>();
        foreach (var tn in node.Children)
        {
            if (tn is not YamlMappingNode tm) throw Fail(tn, "a transition is a mapping with 'to'");
            _values.Expect(tm, "to", "when", "exitTime", "duration", "offset", "canTransitionToSelf");
            string to = Text(Get(tm, "to")) ?? throw Fail(tm, "a transition needs 'to'");
            var target = layer.FindState(to) ?? throw Fail(tm, $"transition to '{to}': no such state in layer '{layer.Name}'");
            var conditions = new List<TransitionCondition>();
            // 'when' takes one condition or a list of them. An empty list adds none and so counts
            // as having no condition in the check below.
            if (Get(tm, "when") is { } wn)
            {
                if (wn is YamlSequenceNode ws) foreach (var c in ws.Children) conditions.Add(Condition(c));
                else conditions.Add(Condition(wn));
            }
            var exitNode = Get(tm, "exitTime");
            // A transition needs something to wait for. Writing 'exitTime: 0' satisfies this
            // check, because it tests whether the key is present and not its value.
            if (exitNode == null && conditions.Count == 0)
                throw Fail(tm, $"transition to '{to}' has neither conditions ('when') nor an 'exitTime', so it would fire at once");
            // HasExitTime records whether the key was written, which keeps 'exitTime: 0' apart
            // from no exit time, as both store 0. A missing duration gives a blend of 0.25 seconds
            // and a negative one becomes 0.
            list.Add(new TransitionDefinition
            {
                From = from,
                To = to,
                Target = target,
                Conditions = conditions,
                HasExitTime = exitNode != null,
                ExitTime = exitNode == null ? 0f : _values.Float(exitNode, 1f),
                Duration = MathF.Max(0f, _values.Float(Get(tm, "duration"), 0.25f)),
                Offset = _values.Float(Get(tm, "offset"), 0f),
                CanTransitionToSelf = _values.Bool(Get(tm, "canTransitionToSelf"), false),
                Line = (int)tm.Start.Line,
            });
        }
        return list;
    }

    /// <summary>
    /// Two-character operators come first because Condition takes the first entry it finds in the
    /// text. If '&gt;' were tried before '&gt;=', 'movingSpeed &gt;= 2' would split into
    /// 'movingSpeed' and '= 2', and the value would not parse as a number.
    /// </summary>
    private static readonly string[] Operators = { ">=", "<=", "==", "!=", ">", "<" };

    /// <summary>
    /// Parses one condition by trying the comparison form first and then the bare or negated name.
    /// In 'movingSpeed &gt; 0.1' the operator is at position 12, so the text before it trims to
    /// 'movingSpeed' and the text after it to '0.1', giving Greater with threshold 0.1.
    /// </summary>
    private TransitionCondition Condition(YamlNode node)
    {
        var text = Text(node)?.Trim() ?? throw Fail(node, "a condition is text such as \"isHit\", \"!talking\" or \"movingSpeed > 0.1\"");
        foreach (var op in Operators)
        {
            int at = text.IndexOf(op, StringComparison.Ordinal);
            // -1 means the operator is absent, and 0 means there is no name in front of it.
            // '!talking' contains none of the operators, so it passes through the loop to the name
            // form below.
            if (at <= 0) continue;
            string name = text[..at].Trim();
            string value = text[(at + op.Length)..].Trim();
            int pi = NumericParameter(node, name);
            // The invariant culture keeps '0.1' readable on machines whose decimal separator is a
            // comma.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var threshold))
            {
                // The words true and false are accepted for bool parameters alone and become 1 and
                // 0, so 'talking == true' is stored as Equal with threshold 1.
                if (bool.TryParse(value, out var bv) && _parameters[pi].Type == AnimationParameterType.Bool) threshold = bv ? 1f : 0f;
                else throw Fail(node, $"condition '{text}': '{value}' is not a number");
            }
            var mode = op switch
            {
                ">=" => ConditionMode.GreaterOrEqual,
                "<=" => ConditionMode.LessOrEqual,
                "==" => ConditionMode.Equal,
                "!=" => ConditionMode.NotEqual,
                ">" => ConditionMode.Greater,
                _ => ConditionMode.Less,
            };
            return new TransitionCondition { Parameter = name, ParameterHash = _parameters[pi].Hash, ParameterIndex = pi, Mode = mode, Threshold = threshold };
        }
        // No operator was found, so the text is a name with an optional leading '!'. Spaces after
        // the mark are trimmed, so '! talking' works too.
        bool not = text.StartsWith('!');
        string pname = not ? text[1..].Trim() : text;
        if (!_paramIndex.TryGetValue(pname, out var idx)) throw Fail(node, $"condition '{text}': no parameter named '{pname}'");
        var p = _parameters[idx];
        // A bare name asks whether something is set, which has a meaning here for bools and
        // triggers. Floats and ints must be compared with a number.
        if (p.Type is not (AnimationParameterType.Bool or AnimationParameterType.Trigger))
            throw Fail(node, $"condition '{text}': '{pname}' is a {p.Type.ToString().ToLowerInvariant()}; compare it with a number");
        if (not && p.Type == AnimationParameterType.Trigger) throw Fail(node, $"condition '{text}': a trigger cannot be negated");
        return new TransitionCondition { Parameter = pname, ParameterHash = p.Hash, ParameterIndex = idx, Mode = not ? ConditionMode.IfNot : ConditionMode.If };
    }

    /// <summary>
    /// Gives the position of a declared parameter in _parameters, or fails at the given node. It
    /// checks that the name exists, not its type, so bools and triggers are accepted as well.
    /// </summary>
    private int NumericParameter(YamlNode node, string name)
    {
        if (!_paramIndex.TryGetValue(name, out var idx)) throw Fail(node, $"no parameter named '{name}'");
        return idx;
    }

    /// <summary>
    /// Reads a bone mask from one region or bone name, or from a list of them. The fallback applies
    /// when the key is missing; an unknown name is an error.
    /// </summary>
    private int Mask(YamlNode? node, int fallback)
    {
        if (node == null) return fallback;
        if (node is YamlSequenceNode seq)
        {
            // The parts are joined with a bitwise or, so '[head, leftArm]' covers both and a
            // repeated name changes nothing. An empty list gives 0, which selects no bones, and
            // not the fallback.
            int mask = 0;
            foreach (var c in seq.Children)
            {
                if (!HumanBones.TryParseMask(Text(c) ?? "", out var part)) throw Fail(c, $"'{Text(c)}' is not a bone or a body region");
                mask |= part;
            }
            return mask;
        }
        var t = Text(node) ?? "";
        if (!HumanBones.TryParseMask(t, out var m)) throw Fail(node, $"'{t}' is not a body region (full, upperBody, arms, leftArm, rightArm, head, torso, legs) or a bone");
        return m;
    }
}
