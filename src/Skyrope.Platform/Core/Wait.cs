using Skyrope.Platform.Diagnostics;

namespace Skyrope.Platform.Core;

/// <summary>Things a routine can yield to wait on. Yielding null waits one frame.</summary>
public static class Wait
{
    public static readonly object NextFrame = new NextFrameWait();
    public static readonly object EndOfFrame = new EndOfFrameWait();
    public static readonly object PhysicsStep = new PhysicsStepWait();

    /// <summary>Seconds of game time: stretches with the time scale, never ends at scale 0. 0 s waits one frame.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, false);

    /// <summary>Seconds of real time, unaffected by the time scale.</summary>
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, true);

    public static WaitCondition Until(Func<bool> condition) => new(condition, true);
    public static WaitCondition While(Func<bool> condition) => new(condition, false);

    internal sealed class NextFrameWait { }
    internal sealed class EndOfFrameWait { }
    internal sealed class PhysicsStepWait { }
}

public sealed class WaitSeconds
{
    public float Seconds { get; }
    public bool Real { get; }
    public WaitSeconds(float seconds, bool real) { Seconds = seconds; Real = real; }
}

public sealed class WaitCondition
{
    private readonly Func<bool> _condition;
    private readonly bool _until;
    public WaitCondition(Func<bool> condition, bool until) { _condition = condition; _until = until; }
    internal bool Done => _condition() == _until;
}
