namespace Skyrope.Platform.Core;

/// <summary>
/// The clocks of one engine. Game time and frame time are scaled by <see cref="Scale"/>; real time is not.
/// Inside a physics step, <see cref="Delta"/> is the step length.
/// </summary>
public sealed class TimeState
{
    public const float DefaultStep = 0.02f;

    internal float scale = 1f;
    internal double now;
    internal double realNow;
    internal float delta;
    internal float unscaledDelta;
    internal double stepTime;
    internal bool inStep;
    internal long frameCount;
    internal double accumulator;

    /// <summary>Length of one physics step in game seconds.</summary>
    public float StepLength { get; set; } = DefaultStep;

    /// <summary>Longest frame the clocks accept, so a stall does not trigger a storm of physics steps.</summary>
    public float MaxFrameDelta { get; set; } = 0.1f;

    public float Scale
    {
        get => scale;
        set => scale = float.IsFinite(value) ? MathF.Max(0f, value) : 1f;
    }

    /// <summary>Game seconds since the engine started (at the current step inside physics).</summary>
    public double Now => inStep ? stepTime : now;
    public double RealNow => realNow;
    public float Delta => inStep ? StepLength : delta;
    public float UnscaledDelta => unscaledDelta;
    public long FrameCount => frameCount;
    public double StepTime => stepTime;
    public bool InPhysicsStep => inStep;
}
