using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Xunit;

namespace Skyrope.Platform.Tests.Core;

public sealed class FrameProfilerTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    private sealed class Wasteful : Component
    {
        public static object? Kept;
        protected override void OnFrame() => Kept = new byte[1000];
    }

    private sealed class Frugal : Component
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void Each_update_is_counted_under_its_component_type_with_what_it_allocated_and_only_while_profiled()
    {
        new SceneObject("A").AddComponent<Wasteful>();
        new SceneObject("B").AddComponent<Frugal>();
        _engine.Run(2);

        var profiler = new FrameProfiler();
        _engine.Profiler = profiler;
        _engine.Run(10);
        _engine.Profiler = null;
        _engine.Run(5);

        var wasteful = Assert.Single(profiler.Entries, e => ReferenceEquals(e.Key, typeof(Wasteful)));
        var frugal = Assert.Single(profiler.Entries, e => ReferenceEquals(e.Key, typeof(Frugal)));
        Assert.Equal((10, 10), (wasteful.Calls, frugal.Calls));
        Assert.Equal("Wasteful (frame)", wasteful.Name[(wasteful.Name.IndexOf('.') + 1)..]);
        Assert.InRange(wasteful.Bytes, 10 * 1000, 10 * 1100);
        Assert.Equal(0, frugal.Bytes);
    }
}
