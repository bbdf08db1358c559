using System.Collections;

namespace Skyrope.Platform.Core;

/// <summary>A running resumable routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Routine
{
    internal enum WaitKind : byte { None, Frame, GameTime, RealTime, EndOfFrame, Step, Condition, Routine }

    internal readonly Stack<IEnumerator> stack = new(2);
    internal Component? owner;
    internal string? name;
    internal WaitKind wait;
    internal double due;
    internal long fromFrame;
    internal WaitCondition? condition;
    internal Routine? awaited;
    internal bool running;
    internal bool inList;

    public bool IsRunning => running;
    public string? Name => name;
    public Component? Owner => owner;

    public void Stop() => running = false;
}
