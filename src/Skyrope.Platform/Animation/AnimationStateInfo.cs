namespace Skyrope.Platform.Animation;

/// <summary>What a layer is playing: the state, its normalised time (whole loops count up) and its facts.</summary>
public readonly struct AnimationStateInfo
{
    private readonly AnimationStateDefinition? _state;

    internal AnimationStateInfo(AnimationStateDefinition? state, float normalizedTime, float speedMultiplier)
    {
        _state = state;
        NormalizedTime = normalizedTime;
        SpeedMultiplier = speedMultiplier;
    }

    /// <summary>False for the empty answer (no next state, no controller).</summary>
    public bool IsValid => _state != null;
    public AnimationStateDefinition? State => _state;
    public string Name => _state?.Name ?? "";
    public int ShortNameHash => _state?.Hash ?? 0;
    public int FullPathHash => _state?.FullPathHash ?? 0;
    /// <summary>0 at the start, 1 at the end of one play; a loop keeps counting (2.5 is half-way through the third loop).</summary>
    public float NormalizedTime { get; }
    /// <summary>Seconds of one play at speed 1.</summary>
    public float Length => _state?.Length ?? 0f;
    public float Speed => _state?.Speed ?? 0f;
    /// <summary>Value of the state's speed parameter (1 without one).</summary>
    public float SpeedMultiplier { get; }
    public bool Loop => _state?.Loop ?? false;
    public IReadOnlyList<string> Tags => _state?.Tags ?? Array.Empty<string>();
    /// <summary>Hash of the first tag, or 0.</summary>
    public int TagHash => _state is { TagHashes.Length: > 0 } s ? s.TagHashes[0] : 0;

    public bool IsName(string name) => _state != null && (_state.Name == name || _state.FullPathHash == AnimationController.StringToHash(name));
    public bool IsTag(string tag) => _state != null && _state.HasTag(tag);

    public override string ToString() => IsValid ? $"{Name} @ {NormalizedTime:0.00}" : "(none)";
}
