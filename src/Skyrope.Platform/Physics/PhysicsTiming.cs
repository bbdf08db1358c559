using System.Diagnostics;

namespace Skyrope.Platform.Physics;

/// <summary>
/// Where a world's physics time went since the last <see cref="PhysicsWorld.ResetTiming"/>: the library's own
/// step, and the layer's bookkeeping around it (following transforms, writing poses back, triggers, contacts,
/// and the catch-up before queries).
/// </summary>
public readonly record struct PhysicsTiming(int Steps, long LayerTicks, long LibraryTicks)
{
    public double LayerMsPerStep => Steps > 0 ? LayerTicks * 1000.0 / Stopwatch.Frequency / Steps : 0;
    public double LibraryMsPerStep => Steps > 0 ? LibraryTicks * 1000.0 / Stopwatch.Frequency / Steps : 0;
    public double Ratio => LibraryTicks > 0 ? (double)LayerTicks / LibraryTicks : 0;
}
