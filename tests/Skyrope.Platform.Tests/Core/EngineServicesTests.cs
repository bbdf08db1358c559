using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Scenes;
using Xunit;

namespace Skyrope.Platform.Tests.Core;

public sealed class Linker : Component
{
    public SceneObject? friend;
    public Transform? outside;
    public List<Linker> peers = new();
    public SceneEvent onPing = new();
    public int pings;
    [NonSerialized] public int runtimeOnly = 7;
    public void Ping() => pings++;
    public void Add(int n) => pings += n;
}

public sealed class EngineServicesTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { Seed = 7 });
    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_copy_remaps_references_inside_it_and_keeps_the_ones_outside()
    {
        var world = new SceneObject("World");
        var root = new SceneObject("Enemy");
        var hand = new SceneObject("Hand", root.Transform);
        var a = root.AddComponent<Linker>();
        var b = hand.AddComponent<Linker>();
        a.friend = hand;
        a.outside = world.Transform;
        a.peers.Add(b);
        a.onPing.AddCall(b, nameof(Linker.Ping));
        a.runtimeOnly = 99;

        var copy = SceneObject.Instantiate(root, new Vector3(5, 0, 0), Quaternion.Identity);
        var ca = copy.GetComponent<Linker>()!;
        var cb = copy.Transform.GetChild(0).Object.GetComponent<Linker>()!;
        Assert.Same(copy.Transform.GetChild(0).Object, ca.friend);
        Assert.Same(world.Transform, ca.outside);
        Assert.Same(cb, Assert.Single(ca.peers));
        Assert.NotSame(a.peers, ca.peers);
        Assert.Equal(7, ca.runtimeOnly);
        ca.onPing.Invoke();
        Assert.Equal(1, cb.pings);
        Assert.Equal(0, b.pings);
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
    }

    [Fact]
    public void Scene_events_keep_persistent_calls_while_listeners_come_and_go()
    {
        var l = new SceneObject("L").AddComponent<Linker>();
        var ev = new SceneEvent();
        ev.AddCall(l, nameof(Linker.Add), CallArgumentKind.Int, 3);
        int heard = 0;
        Action listener = () => heard++;
        ev.AddListener(listener);
        ev.Invoke();
        ev.RemoveListener(listener);
        ev.Invoke();
        Assert.Equal(6, l.pings);
        Assert.Equal(1, heard);

        var typed = new SceneEvent<int>();
        typed.AddCall(l, nameof(Linker.Add), CallArgumentKind.EventArgument);
        typed.Invoke(10);
        Assert.Equal(16, l.pings);
    }

    /// <summary>Lets its object go to the top level when switched off, as a body leaving its container does.</summary>
    private sealed class LeavesParentWhenOff : Component
    {
        protected override void OnDisabled() => Transform.SetParent(null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void What_lets_go_of_its_parent_while_its_scene_unloads_goes_with_the_scene(bool background)
    {
        _engine.Scenes.Register("Level", _ =>
        {
            var car = new SceneObject("Car");
            new SceneObject("Rider", car.Transform).AddComponent<LeavesParentWhenOff>();
        });
        _engine.Scenes.Register("Menu", _ => new SceneObject("Title"));
        var level = _engine.Scenes.LoadNow("Level");
        var rider = SceneObject.Find("Car/Rider")!;
        _engine.Run(1);
        if (background) _engine.Scenes.LoadInBackground("Menu");
        else _engine.Scenes.LoadNow("Menu");
        _engine.Run(background ? 20 : 1);

        Assert.Equal("Menu", _engine.Scenes.ActiveScene.Name);
        Assert.True(rider.IsDestroyed, "the rider lives on in a scene that is gone");
        Assert.Empty(level.Roots);
        Assert.Null(SceneObject.Find("Rider"));
    }

    [Fact]
    public void A_background_load_holds_at_nine_tenths_until_activation_is_allowed()
    {
        _engine.Scenes.Register("Next", _ => new SceneObject("Fresh"));
        var op = _engine.Scenes.LoadInBackground("Next")!;
        op.AllowActivation = false;
        _engine.Run(20);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Equal("Untitled", _engine.Scenes.ActiveScene.Name);
        op.AllowActivation = true;
        _engine.Run(1);
        Assert.True(op.IsDone);
        Assert.Equal("Next", _engine.Scenes.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("Fresh"));
    }

    [Fact]
    public void A_background_load_builds_over_frames_behind_the_screen_and_brings_the_scene_to_life_when_switched_in()
    {
        var journal = new List<string>();
        _engine.Scenes.SliceBudgetMs = 0; // one step a frame
        _engine.Scenes.Register("Sliced", new SlicedSource(journal, failAt: -1));
        _engine.Scenes.Register("Broken", new SlicedSource(journal, failAt: 1));
        var op = _engine.Scenes.LoadInBackground("Sliced")!;
        op.AllowActivation = false;
        _engine.Run(3);
        Assert.Contains("built Part0", journal);
        Assert.Null(SceneObject.Find("Part0")); // built, but inert and out of finds while staged
        _engine.Run(20);
        Assert.Equal(new[] { "built Part0", "built Part1", "built Part2", "slices 0", "slices 1" }, journal);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.Equal("Untitled", _engine.Scenes.ActiveScene.Name);

        op.AllowActivation = true;
        _engine.Run(1);
        Assert.True(op.IsDone);
        Assert.Equal("Sliced", _engine.Scenes.ActiveScene.Name);
        Assert.Equal(new[] { "created Part0 after its slices", "created Part1", "created Part2" }, journal.Skip(5));
        Assert.NotNull(SceneObject.Find("Part2"));
        Assert.Null(_engine.Scenes.LastFailure);

        // a build that fails half-way leaves nothing and is reported when the scene is switched in, as a build at once is
        journal.Clear();
        using var log = Log.Capture();
        _engine.Scenes.LoadInBackground("Broken");
        _engine.Run(20);
        Assert.Equal("Broken", _engine.Scenes.ActiveScene.Name);
        Assert.Empty(_engine.Scenes.ActiveScene.Roots);
        Assert.Equal("Scene 'Broken' could not be built: no part 1", _engine.Scenes.LastFailure);
        Assert.Contains(log.Lines, l => l.Contains("could not be built: no part 1"));
        Assert.DoesNotContain(journal, j => j.StartsWith("created"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(120)]
    public void A_headless_background_load_takes_the_same_frames_however_long_the_work_beside_it_takes(int workMs)
    {
        var source = new WaitingSource(workMs);
        _engine.Scenes.Register("Waiting", source);
        var op = _engine.Scenes.LoadInBackground("Waiting")!;
        long start = _engine.Time.FrameCount;
        int frames = 0;
        while (!op.IsDone && frames < 500) { _engine.Run(1); frames++; }
        Assert.True(op.IsDone);
        // a frame to get ready, then the wait's own frames from the one where it began (the rest is built in its last)
        Assert.Equal(1 + _engine.Scenes.HeadlessWaitFrames, frames);
        Assert.NotNull(SceneObject.Find("After"));
        // and what follows the wait is built in the wait's last frame, not in whichever frame the work was done by
        Assert.Equal(start + frames, source.AfterFrame);
    }

    /// <summary>Two objects either side of work done on another thread.</summary>
    private sealed class WaitingSource(int workMs) : ISceneSource
    {
        public long AfterFrame { get; private set; } = -1;

        public void Build(Scene scene) { foreach (var _ in BuildInSlices(scene)) { } }

        public IEnumerable<bool> BuildInSlices(Scene scene)
        {
            new SceneObject("Before");
            yield return true;
            var work = Task.Run(() => Thread.Sleep(workMs));
            while (!work.IsCompleted) yield return false;
            new SceneObject("After");
            AfterFrame = Engine.Required.Time.FrameCount;
            yield return true;
        }
    }

    private sealed class SlicedSource : ISceneSource
    {
        private readonly List<string> _journal;
        private readonly int _failAt;
        public SlicedSource(List<string> journal, int failAt) { _journal = journal; _failAt = failAt; }

        public void Build(Scene scene) { foreach (var _ in BuildInSlices(scene)) { } }

        public IEnumerable<bool> BuildInSlices(Scene scene)
        {
            for (int i = 0; i < 3; i++)
            {
                if (i == _failAt) throw new InvalidOperationException($"no part {i}");
                var o = new SceneObject("Part" + i);
                o.AddComponent<SlicedPart>().journal = _journal;
                if (i > 0) o.GetComponent<SlicedPart>()!.slices = 0;
                _journal.Add("built Part" + i);
                yield return true;
            }
        }
    }

    private sealed class SlicedPart : Component, ISlicedBuild
    {
        [NonSerialized] public List<string> journal = null!;
        [NonSerialized] public int slices = 2;
        [NonSerialized] private bool _sliced;

        public IEnumerable<bool> BuildInSlices()
        {
            for (int i = 0; i < slices; i++)
            {
                journal.Add("slices " + i);
                yield return true;
            }
            _sliced = slices > 0;
        }

        protected override void OnCreated() => journal.Add($"created {Object.Name}{(_sliced ? " after its slices" : "")}");
    }

    [Fact]
    public void Whole_number_ranges_exclude_the_top_and_decimal_ranges_include_both_ends()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++) seen.Add(_engine.Random.Range(400, 450));
        Assert.Equal(50, seen.Count);
        Assert.DoesNotContain(450, seen);
        Assert.Equal(3, _engine.Random.Range(3, 3));
        for (int i = 0; i < 1000; i++) Assert.InRange(_engine.Random.Range(0.032f, 0.1f), 0.032f, 0.1f);
        for (int i = 0; i < 200; i++) Assert.True(_engine.Random.InsideUnitSphere.Length() <= 1f);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Curves_pass_through_their_keys_and_clamp_outside(float t, float expected)
    {
        Assert.Equal(expected, Curve.Linear(0, 0, 1, 1).Evaluate(t), 4);
    }

    [Fact]
    public void Transforms_compose_parent_rotation_and_scale()
    {
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), child.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitX, child.Transform.Forward) < 1e-4f);
        child.Transform.Position = new Vector3(10, 4, 0);
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), child.Transform.LocalPosition) < 1e-4f);
        var e = MathUtil.ToEulerDegrees(MathUtil.FromEulerDegrees(new Vector3(30, 200, 10)));
        Assert.True(Vector3.Distance(new Vector3(30, 200, 10), e) < 1e-2f, e.ToString());
    }
}
