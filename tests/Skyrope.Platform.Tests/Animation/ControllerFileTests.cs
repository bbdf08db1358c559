using Skyrope.Platform.Animation;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Xunit;

namespace Skyrope.Platform.Tests.Animation;

public sealed class ControllerFileTests : IDisposable
{
    private readonly Engine _engine = new();
    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData("layers:\n  - name: A\n    states:\n      - {name: S, clip: Nope}\n", 4, "no clip named 'Nope'")]
    [InlineData("parameters:\n  x: bool\nlayers:\n  - name: A\n    states:\n      - name: S\n        transitions:\n          - {to: T, when: [x]}\n", 8, "no such state")]
    [InlineData("parameters:\n  x: float\nlayers:\n  - name: A\n    states:\n      - name: S\n        transitions:\n          - {to: S, when: [x]}\n", 8, "compare it with a number")]
    [InlineData("layers:\n  - name: A\n    states:\n      - name: S\n        transitions:\n          - {to: S, when: [\"y > 1\"]}\n", 6, "no parameter named 'y'")]
    [InlineData("layers:\n  - name: A\n    states:\n      - {name: S, clp: Idle}\n", 4, "unknown key 'clp'")]
    [InlineData("parameters:\n  x: colour\nlayers: []\n", 2, "use float, int, bool or trigger")]
    [InlineData("layers:\n  - name: A\n    mask: tail\n    states:\n      - {name: S}\n", 3, "not a body region")]
    [InlineData("layers:\n  - name: A\n    states:\n      - name: S\n        transitions:\n          - {to: S}\n", 6, "would fire at once")]
    [InlineData("layers:\n  - name: A\n    states:\n      - name: S\n        events: [{time: 1.5, operation: X}]\n", 5, "outside 0..1")]
    [InlineData("layers: [\n", 2, "")]
    public void Broken_files_name_the_line_and_the_reason(string yaml, int line, string reason)
    {
        var e = Assert.Throws<ContentException>(() => AnimationControllerAsset.Parse(yaml, "broken.yaml"));
        var error = Assert.Single(e.Errors);
        Assert.Equal(("broken.yaml", line), (error.File, error.Line));
        Assert.Contains(reason, error.Reason);
        Assert.StartsWith($"broken.yaml:{line}:", e.Message);
    }

    public static TheoryData<string> ContentFiles()
    {
        var d = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(AnimatorsFolder(), "*.yaml")) d.Add(Path.GetFileNameWithoutExtension(f));
        return d;
    }

    private static string AnimatorsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "content", "animators");
            if (Directory.Exists(p)) return p;
        }
        throw new DirectoryNotFoundException("content/animators");
    }

    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void Every_controller_file_loads_and_plays_without_errors(string name)
    {
        using var log = Diagnostics.Log.Capture(Diagnostics.LogLevel.Error);
        var asset = AnimationControllerAsset.LoadNamed(_engine, name);
        Assert.Same(asset, AnimationControllerAsset.LoadNamed(_engine, name));
        var o = new SceneObject(name);
        o.AddComponent<Humanoid>();
        var c = o.AddComponent<AnimationController>();
        c.ControllerName = name;
        _engine.RunSeconds(1f);
        // every state can be played and advanced, and its behaviours are created
        foreach (var layer in asset.Layers)
            foreach (var s in layer.States)
            {
                c.Play(s.Name, layer.Index);
                _engine.Run(2);
            }
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_missing_controller_file_is_reported_once_and_the_object_keeps_running()
    {
        using var log = Diagnostics.Log.Capture(Diagnostics.LogLevel.Error);
        var o = new SceneObject("ghost");
        var c = o.AddComponent<AnimationController>();
        c.ControllerName = "no_such_controller";
        _engine.Run(10);
        c.SetBool("x", true);
        Assert.False(c.IsReady);
        Assert.Equal(1, log.Lines.Count(l => l.Contains("no_such_controller")));
        Assert.False(c.GetCurrentStateInfo(0).IsValid);
    }

    [Fact]
    public void Hero_controller_offers_the_rope_vehicle_and_kit_contract()
    {
        var hero = AnimationControllerAsset.LoadNamed(_engine, "hero");
        Assert.Equal("Rope", hero.Layers[8].Name);
        Assert.Equal("Wall", hero.Layers[9].Name);
        (string name, AnimationParameterType type)[] parameters =
        {
            ("throwRope", AnimationParameterType.Bool), ("freeSwingVelocity", AnimationParameterType.Float),
            ("grappleVelocity", AnimationParameterType.Float), ("releaseWallState", AnimationParameterType.Bool),
            ("climbOnWall", AnimationParameterType.Bool), ("wallToGround", AnimationParameterType.Bool),
            ("climbAnimSpeed", AnimationParameterType.Float), ("VehicleRiderState", AnimationParameterType.Int),
            ("VehicleRidingMode", AnimationParameterType.Float), ("AnimationSpeed", AnimationParameterType.Float),
            ("HorizontalInput", AnimationParameterType.Float), ("VerticalInput", AnimationParameterType.Float),
            ("MoveSet_ID", AnimationParameterType.Int), ("HorizontalVelocity", AnimationParameterType.Float),
            ("IgnoreFalling", AnimationParameterType.Bool), ("RotationMagnitude", AnimationParameterType.Float),
        };
        foreach (var (n, t) in parameters)
        {
            int i = hero.FindParameter(n);
            Assert.True(i >= 0, $"hero has no parameter {n}");
            Assert.Equal(t, hero.Parameters[i].Type);
        }
        foreach (var state in ClipLibrary.EnterAnimationNames.Concat(ClipLibrary.ExitAnimationNames))
        {
            var s = hero.Layers[0].FindState(state);
            Assert.NotNull(s);
            Assert.Equal("AnimationSpeed", s!.SpeedParameter);
        }
    }

    [Theory]
    [InlineData("civilian", "movingSpeed:Float walkAnimSpeed:Float idleLaying:Bool layingInPain:Bool talking:Bool upperCut:Bool pickMid:Bool isHit:Bool forcefullyDead:Bool deadState:Bool")]
    [InlineData("infected", "AnimState:Int Attack:Bool isDied:Bool speed:Float")]
    [InlineData("enemy_shooter", "AnimState:Int Attack:Bool isDied:Bool")]
    [InlineData("enemy_melee", "AnimState:Int Attack:Bool isDied:Bool")]
    public void Character_controllers_have_the_parameters_game_code_sets(string file, string contract)
    {
        var asset = AnimationControllerAsset.LoadNamed(_engine, file);
        foreach (var pair in contract.Split(' '))
        {
            var (n, t) = (pair.Split(':')[0], Enum.Parse<AnimationParameterType>(pair.Split(':')[1]));
            int i = asset.FindParameter(n);
            Assert.True(i >= 0, $"{file} has no parameter {n}");
            Assert.Equal(t, asset.Parameters[i].Type);
        }
    }

    [Fact]
    public void Gear_change_pose_hands_the_rider_state_back_to_riding()
    {
        var o = new SceneObject("rider");
        o.AddComponent<Humanoid>();
        var c = o.AddComponent<AnimationController>();
        c.ControllerName = "hero";
        c.SetInteger("VehicleRiderState", 1);   // the rider's enter state
        c.Play("Low_Enter_L", 0);
        _engine.RunSeconds(2f);
        Assert.Equal("Seated", c.GetCurrentStateInfo(0).Name);
        c.SetInteger("VehicleRiderState", 2);
        c.SetFloat("VehicleRidingMode", 2);
        _engine.Run(2);
        c.SetInteger("VehicleRiderState", 4);
        _engine.RunSeconds(0.2f);
        Assert.Equal("GearUp", c.GetCurrentStateInfo(0).Name);
        _engine.RunSeconds(1f);
        Assert.Equal("Seated", c.GetCurrentStateInfo(0).Name);
        Assert.Equal(2, c.GetInteger("VehicleRiderState"));
    }

    [Fact]
    public void Civilian_one_off_poses_clear_their_flag_and_return_to_idle()
    {
        var o = new SceneObject("civ");
        o.AddComponent<Humanoid>();
        var c = o.AddComponent<AnimationController>();
        c.ControllerName = "civilian";
        _engine.Run(1);
        c.SetBool("upperCut", true);
        _engine.RunSeconds(0.3f);
        Assert.Equal("UpperCut", c.GetCurrentStateInfo(0).Name);
        Assert.False(c.GetBool("upperCut"));
        _engine.RunSeconds(1.2f);
        Assert.Equal("Idle", c.GetCurrentStateInfo(0).Name);
        c.SetFloat("movingSpeed", 0.7f);
        _engine.RunSeconds(1f);
        Assert.Equal("Move", c.GetCurrentStateInfo(0).Name);
        Assert.True(o.Transform.Position.Z > 2f);   // running moves the body by root motion
    }
}

public sealed class AnimatorContentTests : IDisposable
{
    private readonly Engine _engine = new();
    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Content_files_name_controllers_as_animator_assets()
    {
        var folder = Skyrope.Platform.Content.ContentDirectory.Find();
        Assert.NotNull(folder);
        var library = Skyrope.Platform.Content.ContentLibrary.Mount(_engine, folder!);
        var hero = Assert.IsType<AnimationControllerAsset>(library.ResolveAsset("animator:hero"));
        Assert.Same(hero, library.ResolveAsset("animator:hero"));
        Assert.Same(hero, AnimationControllerAsset.LoadNamed(_engine, "hero"));
        Assert.ThrowsAny<Exception>(() => library.ResolveAsset("animator:../content"));
    }
}
