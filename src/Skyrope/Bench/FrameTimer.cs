using System.Diagnostics;

namespace Skyrope.Bench;

/// <summary>What a run of timed frames cost: time per frame and what was allocated.</summary>
internal readonly record struct FrameTimes(int Frames, double Mean, double Median, double P95, double Max, long Bytes, int Collections)
{
    public string FrameLine =>
        $"mean {Mean:0.000} ms, median {Median:0.000} ms, p95 {P95:0.000} ms, max {Max:0.000} ms";

    public string AllocationLine =>
        $"{Bytes} bytes over {Frames} frames ({(double)Bytes / Frames:0.0} bytes/frame), {Collections} gen-0 collections";
}

/// <summary>Times frames one by one, so the benches report the spread as well as the mean.</summary>
internal static class FrameTimer
{
    public static FrameTimes Measure(int frames, Action<int> frame)
    {
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        var total = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame(f);
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        total.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int gcs = GC.CollectionCount(0) - gcBefore;
        Array.Sort(times);
        return new FrameTimes(frames, total.Elapsed.TotalMilliseconds / frames, times[frames / 2],
            times[(int)(frames * 0.95)], times[^1], allocated, gcs);
    }
}
