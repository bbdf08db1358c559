using Skyrope.Platform.Content;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Animation;

public enum AnimationParameterType { Float, Int, Bool, Trigger }

public enum ConditionMode { If, IfNot, Greater, Less, GreaterOrEqual, LessOrEqual, Equal, NotEqual }

/// <summary>A named value of a controller that game code sets and transitions read.</summary>
public sealed class AnimationParameterDefinition
{
    public string Name { get; internal init; } = "";
    public int Hash { get; internal init; }
    public AnimationParameterType Type { get; internal init; }
    /// <summary>Starting value (ints and bools as numbers: true is 1).</summary>
    public float DefaultValue { get; internal init; }
    public override string ToString() => $"{Name} ({Type})";
}

public sealed class TransitionCondition
{
    public string Parameter { get; internal init; } = "";
    public int ParameterHash { get; internal init; }
    internal int ParameterIndex;
    public ConditionMode Mode { get; internal init; }
    public float Threshold { get; internal init; }
    public override string ToString() => Mode switch
    {
        ConditionMode.If => Parameter,
        ConditionMode.IfNot => "!" + Parameter,
        _ => $"{Parameter} {Mode} {Threshold}",
    };
}

/// <summary>A way out of a state (or from any state of a layer) into another.</summary>
public sealed class TransitionDefinition
{
    /// <summary>Source state, or null for a transition from any state.</summary>
    public string? From { get; internal init; }
    public string To { get; internal init; } = "";
    internal AnimationStateDefinition Target = null!;
    public IReadOnlyList<TransitionCondition> Conditions { get; internal init; } = Array.Empty<TransitionCondition>();
    public bool HasExitTime { get; internal init; }
    /// <summary>Normalised time of the source state at which the transition may start.</summary>
    public float ExitTime { get; internal init; }
    /// <summary>Blend length in seconds.</summary>
    public float Duration { get; internal init; }
    /// <summary>Normalised time at which the target state starts.</summary>
    public float Offset { get; internal init; }
    /// <summary>Any-state transitions only: may restart the state that is already playing.</summary>
    public bool CanTransitionToSelf { get; internal init; }
    public int Line { get; internal init; }
}

/// <summary>A call of a named operation on the controller's object when a state passes a normalised time.</summary>
public sealed class AnimationEventDefinition
{
    public float Time { get; internal init; }
    public string Operation { get; internal init; } = "";
    /// <summary>Text of the argument (a number, a word, an asset name), or null.</summary>
    public string? Argument { get; internal init; }
    public int Line { get; internal init; }
}

public sealed class StateBehaviourDefinition
{
    public string TypeName { get; internal init; } = "";
    public IReadOnlyDictionary<string, string> Fields { get; internal init; } = new Dictionary<string, string>();
    public int Line { get; internal init; }
}

/// <summary>One clip of a blended state and the parameter value at which it plays alone.</summary>
public sealed class BlendMotion
{
    public ProceduralClip Clip { get; internal init; } = null!;
    public float Threshold { get; internal init; }
}

public sealed class AnimationStateDefinition
{
    public string Name { get; internal init; } = "";
    /// <summary>Hash of the name alone (the short hash).</summary>
    public int Hash { get; internal init; }
    /// <summary>Hash of "Layer.State".</summary>
    public int FullPathHash { get; internal init; }
    public int LayerIndex { get; internal init; }
    internal int Index;
    public IReadOnlyList<string> Tags { get; internal init; } = Array.Empty<string>();
    internal int[] TagHashes = Array.Empty<int>();
    public float Speed { get; internal init; } = 1f;
    public string? SpeedParameter { get; internal init; }
    internal int SpeedParameterIndex = -1;
    public bool Loop { get; internal init; }
    /// <summary>Bones this state writes (within its layer's mask).</summary>
    public int Mask { get; internal init; } = HumanBones.AllMask;
    /// <summary>The clip, or null for a blended state or an empty one.</summary>
    public ProceduralClip? Clip { get; internal init; }
    public string? BlendParameter { get; internal init; }
    internal int BlendParameterIndex = -1;
    public IReadOnlyList<BlendMotion> BlendMotions { get; internal init; } = Array.Empty<BlendMotion>();
    public bool RootMotion { get; internal init; } = true;
    public IReadOnlyList<AnimationEventDefinition> Events { get; internal init; } = Array.Empty<AnimationEventDefinition>();
    public IReadOnlyList<StateBehaviourDefinition> Behaviours { get; internal init; } = Array.Empty<StateBehaviourDefinition>();
    public IReadOnlyList<TransitionDefinition> Transitions { get; internal set; } = Array.Empty<TransitionDefinition>();
    public int Line { get; internal init; }

    /// <summary>True when the state plays nothing (its layer lets the ones below show through).</summary>
    public bool IsEmpty => Clip == null && BlendMotions.Count == 0;

    /// <summary>Seconds of one play at speed 1 (for a blend: of its first clip).</summary>
    public float Length => Clip?.Duration ?? (BlendMotions.Count > 0 ? BlendMotions[0].Clip.Duration : 1f);

    public bool HasTag(string tag)
    {
        for (int i = 0; i < Tags.Count; i++) if (Tags[i] == tag) return true;
        return false;
    }

    public override string ToString() => Name;
}

public sealed class AnimationLayerDefinition
{
    public string Name { get; internal init; } = "";
    public int Index { get; internal init; }
    public float DefaultWeight { get; internal init; } = 1f;
    public int Mask { get; internal init; } = HumanBones.AllMask;
    /// <summary>Whether the IK receivers are called for this layer.</summary>
    public bool IKPass { get; internal init; }
    public AnimationStateDefinition DefaultState { get; internal set; } = null!;
    public IReadOnlyList<AnimationStateDefinition> States { get; internal init; } = Array.Empty<AnimationStateDefinition>();
    public IReadOnlyList<TransitionDefinition> AnyStateTransitions { get; internal set; } = Array.Empty<TransitionDefinition>();

    public AnimationStateDefinition? FindState(string name)
    {
        for (int i = 0; i < States.Count; i++) if (States[i].Name == name) return States[i];
        return null;
    }

    public AnimationStateDefinition? FindState(int hash)
    {
        for (int i = 0; i < States.Count; i++) if (States[i].Hash == hash || States[i].FullPathHash == hash) return States[i];
        return null;
    }

    public override string ToString() => $"{Index}: {Name}";
}

/// <summary>
/// An animation controller read from a content file: parameters, layers, states and transitions. Shared by every
/// <see cref="AnimationController"/> that plays it; each of those keeps its own run-time state.
/// </summary>
public sealed class AnimationControllerAsset : DataAsset
{
    /// <summary>Folder of the controller files inside the content folder.</summary>
    public const string Folder = "animators";

    public string SourcePath { get; internal init; } = "";
    /// <summary>Whether states of this controller move their owner (otherwise root motion is never applied).</summary>
    public bool RootMotion { get; internal init; } = true;
    public IReadOnlyList<AnimationParameterDefinition> Parameters { get; internal init; } = Array.Empty<AnimationParameterDefinition>();
    public IReadOnlyList<AnimationLayerDefinition> Layers { get; internal init; } = Array.Empty<AnimationLayerDefinition>();
    internal Dictionary<int, int> ParameterIndexByHash = new();

    public int FindParameter(string name) => FindParameter(AnimationController.StringToHash(name));
    public int FindParameter(int hash) => ParameterIndexByHash.TryGetValue(hash, out var i) ? i : -1;

    public int FindLayer(string name)
    {
        for (int i = 0; i < Layers.Count; i++) if (Layers[i].Name == name) return i;
        return -1;
    }

    /// <summary>Reads a controller file. Errors carry the file, line and reason.</summary>
    public static AnimationControllerAsset Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (IOException e) { throw new ContentException(new[] { new ContentError(path, 0, $"cannot read the file: {e.Message}") }); }
        return Parse(text, path);
    }

    /// <summary>Reads a controller from YAML text; <paramref name="sourceName"/> names it in errors.</summary>
    public static AnimationControllerAsset Parse(string yaml, string sourceName = "controller") =>
        AnimationControllerReader.Read(yaml, sourceName);

    /// <summary>
    /// The controller named <paramref name="name"/> (a file name under content/animators, without ".yaml") of this
    /// engine: registered in its assets on first use so every character shares one copy.
    /// </summary>
    public static AnimationControllerAsset LoadNamed(Engine engine, string name)
    {
        string key = Folder + "/" + name;
        if (engine.Assets.Get(key) is AnimationControllerAsset known) return known;
        var path = Resolve(name) ?? throw new FileNotFoundException($"no controller file '{name}.yaml' under any content/{Folder} folder");
        var asset = Load(path);
        engine.Assets.Register(key, asset);
        return asset;
    }

    /// <summary>Folders searched for controller files; the first content/animators found above the program or the working folder by default.</summary>
    public static List<string> SearchFolders { get; } = DefaultFolders();

    /// <summary>The file of a named controller, or null.</summary>
    public static string? Resolve(string name)
    {
        if (name.Contains("..") || Path.IsPathRooted(name)) return null; // names stay inside the content folders
        foreach (var folder in SearchFolders)
        {
            foreach (var ext in new[] { ".yaml", ".yml" })
            {
                var p = Path.Combine(folder, name + ext);
                if (File.Exists(p)) return p;
            }
        }
        return null;
    }

    private static List<string> DefaultFolders()
    {
        var list = new List<string>();
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "content", Folder);
                if (Directory.Exists(candidate))
                {
                    if (!list.Contains(candidate)) list.Add(candidate);
                    break;
                }
            }
        }
        return list;
    }

    public override string ToString() => $"{Name} ({Layers.Count} layers, {Parameters.Count} parameters)";
}
