using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Xunit;

namespace Skyrope.Platform.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly Engine _engine = new();

    public LifecycleTests() => Probe.Journal.Clear();
    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Steps_run_inside_the_causing_call_and_in_frame_order()
    {
        var o = new SceneObject("A");
        o.AddComponent<Probe>();
        Assert.Equal(new[] { "p:created", "p:enabled" }, Probe.Journal);

        Probe.Journal.Clear();
        _engine.Frame(0.02f);
        Assert.Equal(new[] { "p:first", "p:step", "p:frame", "p:late" }, Probe.Journal);

        Probe.Journal.Clear();
        o.SetActive(false);
        Assert.Equal(new[] { "p:disabled" }, Probe.Journal);
        _engine.Frame(0.02f);
        Assert.Single(Probe.Journal);

        Probe.Journal.Clear();
        o.SetActive(true);
        Assert.Equal(new[] { "p:enabled" }, Probe.Journal);
    }

    [Fact]
    public void Creation_waits_until_the_object_is_first_active_in_the_hierarchy()
    {
        var parent = new SceneObject("Parent");
        parent.SetActive(false);
        var child = new SceneObject("Child", parent.Transform);
        child.AddComponent<Probe>();
        Assert.Empty(Probe.Journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "p:created", "p:enabled" }, Probe.Journal);
    }

    [Fact]
    public void Disabled_component_is_created_but_not_enabled_and_skips_updates()
    {
        var o = new SceneObject("A");
        Probe p;
        using (_engine.SuspendSteps())
        {
            p = o.AddComponent<Probe>();
            p.Enabled = false;
        }
        _engine.Frame(0.02f);
        Assert.Equal(new[] { "p:created" }, Probe.Journal);
        p.Enabled = true;
        Assert.Equal("p:enabled", Probe.Journal[^1]);
    }

    [Fact]
    public void An_exception_is_logged_with_the_object_path_and_the_frame_goes_on()
    {
        var root = new SceneObject("Root");
        var bad = new SceneObject("Bad", root.Transform).AddComponent<Probe>();
        bad.throwInFrame = true;
        bad.label = "bad";
        new SceneObject("Good").AddComponent<Probe>().label = "good";
        using var log = Log.Capture(LogLevel.Error);
        _engine.Frame(0.02f);
        Assert.Contains("good:late", Probe.Journal);
        Assert.Contains(log.Lines, l => l.StartsWith("Root/Bad (Probe)"));
    }

    [Fact]
    public void Destroyed_objects_read_as_absent_after_the_end_of_the_frame()
    {
        var o = new SceneObject("Doomed");
        var p = o.AddComponent<Probe>();
        SceneObject? reference = o;
        SceneObject.Destroy(o);
        Assert.True(reference != null);
        _engine.Frame(0.02f);
        Assert.True(reference == null);
        Assert.False(p);
        Assert.Contains("p:destroyed", Probe.Journal);
        Assert.Null(SceneObject.Find("Doomed"));
    }

    [Fact]
    public void Destroy_after_a_delay_counts_game_time()
    {
        var o = new SceneObject("Later");
        SceneObject.Destroy(o, 1f);
        _engine.Time.Scale = 0.5f;
        _engine.Run(90); // 1.5 s real = 0.75 s game
        Assert.True(o);
        _engine.Run(40);
        Assert.False(o);
    }

    [Fact]
    public void Printable_forms_name_the_type_in_brackets()
    {
        var o = new SceneObject("Hero");
        var p = o.AddComponent<Probe>();
        Assert.Equal("Hero (SceneObject)", o.ToString());
        Assert.Equal("Hero (Probe)", p.ToString());
    }

    [Fact]
    public void Finds_by_tag_type_name_and_path()
    {
        var a = new SceneObject("A") { Tag = "Player" };
        var b = new SceneObject("B", a.Transform);
        var hidden = new SceneObject("Hidden");
        hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        b.AddComponent<Probe>();

        Assert.Same(a, SceneObject.FindWithTag("Player"));
        Assert.Same(b, SceneObject.Find("A/B"));
        Assert.Same(b, SceneObject.Find("B"));
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Single(SceneObject.FindAll<Probe>());
        Assert.Equal(2, SceneObject.FindAll<Probe>(includeInactive: true).Count);
        Assert.Same(b.GetComponent<Probe>(), a.GetComponentInChildren<Probe>());
        Assert.Null(b.GetComponentInParent<LifecycleTestsMarker>());
    }
}

public sealed class LifecycleTestsMarker : Component { }
