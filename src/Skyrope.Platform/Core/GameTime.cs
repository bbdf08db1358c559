namespace Skyrope.Platform.Core;

/// <summary>The current engine's clocks, for game code.</summary>
public static class GameTime
{
    private static TimeState T => Engine.Required.Time;

    /// <summary>The global time scale.</summary>
    public static float Scale { get => T.Scale; set => T.Scale = value; }
    /// <summary>Scaled frame time (the step length inside a physics step).</summary>
    public static float Delta => T.Delta;
    public static float UnscaledDelta => T.UnscaledDelta;
    public static float Now => (float)T.Now;
    public static float RealNow => (float)T.RealNow;
    public static float StepLength => T.StepLength;
    public static long FrameCount => T.FrameCount;
    public static float StepTime => (float)T.StepTime;
}
