/*
 * Loads the animation controllers from the content folder and plays them on generated humanoid
 * bodies. Some tests check the names, types and layer positions that other code relies on; others
 * run the engine and look at the current state, the bones or the distance moved. Each test class
 * instance has an engine of its own, which is disposed after the test. Renaming a state or
 * parameter in a controller file therefore has to be matched here.
 */
using System.Numerics;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Rendering;
using Xunit;

namespace Skyrope.Game.Tests.platform;

/// <summary>The game's controller files (content/animators) on the platform's animation controller.</summary>
public sealed class GameAnimatorTests : IDisposable
{
    private readonly Engine _engine = new();
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Builds the skeleton at once, so its bones can be read without waiting for a frame.
    /// </summary>
    private static Humanoid Body(float height = 1.8f, int seed = 1)
    {
        var o = new SceneObject("body");
        var h = o.AddComponent<Humanoid>();
        h.Height = height;
        h.LookSeed = seed;
        h.BuildBody();
        return h;
    }

    /// <summary>
    /// Gives one test case for each yaml file in the folder, so a new controller is covered without
    /// touching the test.
    /// </summary>
    public static TheoryData<string> ContentFiles()
    {
        var d = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(AnimatorsFolder(), "*.yaml")) d.Add(Path.GetFileNameWithoutExtension(f));
        return d;
    }

    private static string AnimatorsFolder()
    {
        // Climbs from the folder of the test binaries towards the root until one has
        // content/animators below it, so the result doesn't depend on the working directory.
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
        // Errors that are logged rather than thrown would otherwise go unseen; the capture has to
        // start before the load.
        using var log = Log.Capture(LogLevel.Error);
        var asset = AnimationControllerAsset.LoadNamed(_engine, name);
        // A second load by the same name must return the same instance, not parse the file again.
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
                // Two frames let each state be entered and then advanced before the next one
                // replaces it.
                _engine.Run(2);
            }
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Hero_controller_offers_the_rope_vehicle_and_kit_contract()
    {
        var hero = AnimationControllerAsset.LoadNamed(_engine, "hero");
        // Layers are checked by index as well as by name, so inserting one before Rope or Wall
        // breaks this test.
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
        // Every enter and exit animation needs a state of the same name on layer 0, and
        // AnimationSpeed must control how fast it plays.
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
        // The contract lists name:type pairs parted by spaces. "speed:Float" is split at the
        // colon, and its second half must be the exact name of an AnimationParameterType.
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
        // The enter animation has run out within the two seconds and led on to the seat by itself.
        Assert.Equal("Seated", c.GetCurrentStateInfo(0).Name);
        c.SetInteger("VehicleRiderState", 2);
        c.SetFloat("VehicleRidingMode", 2);
        _engine.Run(2);
        // The test sets 4 and never sets 2 again, so the 2 read at the end has to be written back
        // while the gear pose plays or ends.
        c.SetInteger("VehicleRiderState", 4);
        _engine.RunSeconds(0.2f);
        Assert.Equal("GearUp", c.GetCurrentStateInfo(0).Name);
        _engine.RunSeconds(1f);
        Assert.Equal("Seated", c.GetCurrentStateInfo(0).Name);
        Assert.Equal(2, c.GetInteger("VehicleRiderState"));
    }

    [Fact]
    public void The_hero_in_the_air_reaches_up_with_bent_knees_instead_of_hanging_in_a_rest_pose()
    {
        var h = Body();
        var c = h.Object.AddComponent<AnimationController>();
        c.ControllerName = "hero";
        _engine.Run(1);
        // Cleared before Fall is played, so that a hero who counts as grounded doesn't leave the
        // state during the half second.
        c.SetBool("IsGrounded", false);
        c.Play("Fall", 0);
        _engine.RunSeconds(0.5f);
        Assert.Equal("Fall", c.GetCurrentStateInfo(0).Name);
        Vector3 P(HumanBone b) => h.GetBone(b)!.Position;
        // A resting arm has its hand below the shoulder; this pose needs it at least 0.2 above.
        foreach (var (shoulder, hand) in new[] { (HumanBone.LeftUpperArm, HumanBone.LeftHand), (HumanBone.RightUpperArm, HumanBone.RightHand) })
            Assert.True(P(hand).Y > P(shoulder).Y + 0.2f, $"{hand} hangs level with or below the shoulder");
        foreach (var (hip, knee, foot) in new[] { (HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot), (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot) })
        {
            var thigh = Vector3.Normalize(P(knee) - P(hip));
            var shin = Vector3.Normalize(P(foot) - P(knee));
            // Thigh and shin are unit vectors, so their dot product is the cosine of the bend. A
            // straight leg gives 1, and anything below cos 20°, about 0.94, is bent by more than
            // 20 degrees.
            Assert.True(Vector3.Dot(thigh, shin) < MathF.Cos(20f * MathF.PI / 180f), $"{knee} is straight");
        }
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
        // The test only ever sets the flag, so the controller must have cleared it. Left on, it
        // could start the pose again after the return to Idle.
        Assert.False(c.GetBool("upperCut"));
        _engine.RunSeconds(1.2f);
        Assert.Equal("Idle", c.GetCurrentStateInfo(0).Name);
        c.SetFloat("movingSpeed", 0.7f);
        _engine.RunSeconds(1f);
        Assert.Equal("Move", c.GetCurrentStateInfo(0).Name);
        // Nothing in the test writes the position.
        Assert.True(o.Transform.Position.Z > 2f);   // running moves the body by root motion
    }

    [Fact]
    public void A_copy_gets_its_own_bones_and_plays_on_its_own()
    {
        var h = Body();
        var c = h.Object.AddComponent<AnimationController>();
        c.ControllerName = "civilian";
        _engine.Run(1);
        // The body is the only thing in the engine, so an exact copy doubles the count; a second
        // skeleton built on top of the copied one would raise it further.
        int before = _engine.AllObjects.Count();
        var copy = SceneObject.Instantiate(h.Object);
        Assert.Equal(before * 2, _engine.AllObjects.Count());   // the body was copied, not built again on top
        var ch = copy.GetComponent<Humanoid>()!;
        var cc = copy.GetComponent<AnimationController>()!;
        // The copy's bones must be looked up in its own hierarchy, or animating it would move the
        // first body.
        Assert.True(ch.GetBone(HumanBone.Head)!.IsDescendantOf(copy.Transform));
        Assert.Same(c.Asset, cc.Asset);
        // The asset is shared but parameters and states are not: only the copy is told to move,
        // and only the copy may leave Idle and the origin.
        cc.SetFloat("movingSpeed", 0.7f);
        _engine.RunSeconds(1f);
        Assert.Equal("Move", cc.GetCurrentStateInfo(0).Name);
        Assert.Equal("Idle", c.GetCurrentStateInfo(0).Name);
        Assert.True(copy.Transform.Position.Z > 1f);
        Assert.Equal(Vector3.Zero, h.Transform.Position);
    }
}

/// <summary>
/// Checks that the content library and LoadNamed lead to one and the same controller asset, so a
/// reference in a content file and a lookup by name share their data.
/// </summary>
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
        // The part before the colon selects the kind of asset and the rest is the controller's
        // name.
        var hero = Assert.IsType<AnimationControllerAsset>(library.ResolveAsset("animator:hero"));
        Assert.Same(hero, library.ResolveAsset("animator:hero"));
        Assert.Same(hero, AnimationControllerAsset.LoadNamed(_engine, "hero"));
        // A name that climbs out of the folder with ".." must throw rather than resolve.
        Assert.ThrowsAny<Exception>(() => library.ResolveAsset("animator:../content"));
    }
}
