using System.Collections;
using Skyrope.Platform.Core;
using Xunit;

namespace Skyrope.Platform.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly List<string> _log = new();
    private readonly Probe _owner;

    public RoutineTests()
    {
        Probe.Journal.Clear();
        _owner = new SceneObject("Owner").AddComponent<Probe>();
    }

    public void Dispose() => _engine.Dispose();

    private IEnumerator Steps(object wait)
    {
        _log.Add("start");
        yield return wait;
        _log.Add($"resumed@{_engine.Time.FrameCount}");
    }

    [Fact]
    public void Starting_runs_at_once_to_the_first_wait()
    {
        _owner.StartRoutine(Steps(Wait.Seconds(0)));
        Assert.Equal(new[] { "start" }, _log);
    }

    [Theory]
    [InlineData(0f, 1)]      // a 0 s wait still yields one frame
    [InlineData(0.1f, 6)]    // 6 × 1/60 s ≥ 0.1 s
    public void Game_time_waits_resume_on_the_expected_frame(float seconds, int frame)
    {
        _owner.StartRoutine(Steps(Wait.Seconds(seconds)));
        _engine.Run(10);
        Assert.Equal($"resumed@{frame}", _log[1]);
    }

    [Fact]
    public void Game_time_waits_stop_at_time_scale_zero_but_real_time_waits_do_not()
    {
        _engine.Time.Scale = 0;
        _owner.StartRoutine(Steps(Wait.Seconds(0.1f)));
        var real = new List<string>();
        _owner.StartRoutine(RealWait(real));
        _engine.Run(30);
        Assert.Single(_log);
        Assert.Equal(new[] { "done" }, real);
    }

    private IEnumerator RealWait(List<string> into)
    {
        yield return Wait.RealSeconds(0.1f);
        into.Add("done");
    }

    [Fact]
    public void Deactivating_the_owner_ends_its_routines_for_good()
    {
        _owner.StartRoutine("Ticker");
        _engine.Run(2);
        _owner.Object.SetActive(false);
        _owner.Object.SetActive(true);
        Probe.Journal.Clear();
        _engine.Run(3);
        Assert.DoesNotContain("p:tick", Probe.Journal);
    }

    [Fact]
    public void Starting_on_an_inactive_object_does_nothing()
    {
        _owner.Object.SetActive(false);
        Assert.Null(_owner.StartRoutine(Steps(null!)));
        Assert.Empty(_log);
    }

    [Fact]
    public void Routines_stop_by_name_and_nested_routines_run_inline()
    {
        _owner.StartRoutine("Ticker");
        _engine.Run(2);
        _owner.StopRoutine("Ticker");
        int ticks = Probe.Journal.Count(l => l == "p:tick");
        _engine.Run(3);
        Assert.Equal(ticks, Probe.Journal.Count(l => l == "p:tick"));

        _owner.StartRoutine(Outer());
        Assert.Equal(new[] { "outer", "inner" }, _log);
        _engine.Run(2);
        Assert.Equal(new[] { "outer", "inner", "inner-done", "outer-done" }, _log);
    }

    private IEnumerator Outer()
    {
        _log.Add("outer");
        yield return Inner();
        _log.Add("outer-done");
    }

    private IEnumerator Inner()
    {
        _log.Add("inner");
        yield return null;
        _log.Add("inner-done");
    }

    [Fact]
    public void End_of_frame_and_physics_step_waits_resume_at_their_moments()
    {
        _owner.StartRoutine(Marker(Wait.EndOfFrame, "eof"));
        _owner.StartRoutine(Marker(Wait.PhysicsStep, "step"));
        _engine.Frame(0.02f);
        // the step comes before the late update, the end of the frame after it
        int step = Probe.Journal.IndexOf("m:step");
        int late = Probe.Journal.IndexOf("p:late");
        int eof = Probe.Journal.IndexOf("m:eof");
        Assert.True(step >= 0 && step < late && late < eof, string.Join(",", Probe.Journal));
    }

    private IEnumerator Marker(object wait, string name)
    {
        yield return wait;
        Probe.Journal.Add("m:" + name);
    }

    [Fact]
    public void Delayed_calls_stack_and_fire_on_inactive_objects()
    {
        _owner.CallLater("Ping", 0.05f);
        _owner.CallLater("Ping", 0.05f);
        _owner.Object.SetActive(false);
        _engine.Run(5);
        Assert.Equal(2, Probe.Journal.Count(l => l == "p:ping"));
    }

    [Fact]
    public void Tasks_owned_by_no_component_survive_scene_loads()
    {
        _engine.Scenes.Register("Next", _ => new SceneObject("Fresh"));
        int count = 0;
        _engine.RunTask(Count(() => count++));
        _engine.Scenes.Load("Next");
        _engine.Run(5);
        Assert.True(count >= 5);
        Assert.Equal("Next", _engine.Scenes.ActiveScene.Name);
        Assert.False(_owner);
    }

    private static IEnumerator Count(Action a)
    {
        while (true)
        {
            a();
            yield return null;
        }
    }
}
