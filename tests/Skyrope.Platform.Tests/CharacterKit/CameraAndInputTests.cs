/*
 * Exercises the third-person camera: its named states, blending between them, smoothing and its
 * retreat from walls. The constructor lays a floor, makes a target and a camera that follows it,
 * and runs two frames so that each test starts from a working view. Tests then change a state, the
 * target or the surroundings, run frames and read back the field of view, position or distance.
 */
using System.Numerics;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;
using Xunit;

namespace Skyrope.Platform.Tests.CharacterKit;

public sealed class CameraTests : KitFixture
{
    private readonly Transform _target;
    private readonly ThirdPersonCamera _cam;

    public CameraTests()
    {
        Floor();
        _target = new SceneObject("Target") { Layer = HeroLayer }.Transform;
        var o = new SceneObject("Camera");
        o.AddComponent<Camera>();
        _cam = o.AddComponent<ThirdPersonCamera>();
        _cam.Target = _target;
        engine.Run(2);
    }

    [Fact]
    public void The_camera_defines_the_kits_states_and_changes_only_to_known_ones()
    {
        foreach (var name in new[] { "Strafing", "Aiming", "Default" })
            Assert.True(_cam.ChangeState(name, false), name);
        Assert.False(_cam.ChangeState("NoSuchState"));
        Assert.Equal("Default", _cam.CurrentStateName);
        // The loop above ended on Default, so the state is moved away first; otherwise the reset
        // would prove nothing.
        _cam.ChangeState("Aiming", false);
        _cam.ResetState();
        Assert.Equal("Default", _cam.CurrentStateName);
    }

    [Fact]
    public void An_added_default_state_joins_every_new_list_as_its_own_copy()
    {
        // The defaults are static and nothing here removes this entry, so later lists in the same
        // process contain it too. A name of its own keeps it from changing the states other tests
        // use.
        CameraStateList.AddDefault(new CameraState("TestOverview", 9f, 3f, 0f, 50f, 3f));
        var a = CameraStateList.CreateDefault();
        var b = CameraStateList.CreateDefault();
        Assert.Equal(50f, a.Find("TestOverview")!.FieldOfView);
        Assert.NotSame(a.Find("TestOverview"), b.Find("TestOverview"));
        // re-adding a name replaces it, also for the kit's own states
        CameraStateList.AddDefault(new CameraState("TestOverview", 9f, 3f, 0f, 40f, 3f));
        Assert.Single(CameraStateList.CreateDefault().States, s => s.Name == "TestOverview");
        Assert.Equal(40f, CameraStateList.CreateDefault().Find("TestOverview")!.FieldOfView);
    }

    [Fact]
    public void Without_blending_a_state_applies_at_once_and_with_it_the_view_eases_over()
    {
        var fov = _cam.Camera!;
        _cam.ChangeState("Aiming", blend: false);
        engine.Run(1);
        Assert.Equal(45f, fov.FieldOfView, 2);
        _cam.ChangeState("Default", blend: true);
        engine.Run(1);
        // One frame after leaving 45 the view must have moved, yet not have arrived at 60.
        Assert.InRange(fov.FieldOfView, 45.5f, 59.5f);
        Seconds(3f);
        Assert.Equal(60f, fov.FieldOfView, 1);
    }

    /// <summary>How far behind its resting place the camera is 12 frames after its target jumped 6 m forward.</summary>
    private float LagAfterJump()
    {
        _target.Position = Vector3.Zero;
        // Init puts the camera at rest behind the target at the origin, so that lag from an
        // earlier call does not count in this one.
        _cam.Init();
        _target.Position = new Vector3(0, 0, 6);
        engine.Run(12);
        // The resting Z is the target's 6 minus the level part of the camera distance, which
        // assumes the camera looks along +Z.
        float rest = 6f - MathF.Cos(_cam.Pitch * MathUtil.Deg2Rad) * _cam.CurrentState.Distance;
        return rest - _cam.Transform.Position.Z;
    }

    [Fact]
    public void Writing_a_shared_states_smoothing_changes_the_live_camera()
    {
        _cam.ChangeState("Strafing", blend: false);
        float tight = LagAfterJump();
        var shared = _cam.States!.Find("Strafing")!;
        // The live state is the very object in the list, not a copy, which is why the write below
        // takes effect without another ChangeState.
        Assert.Same(shared, _cam.CurrentState);
        shared.Smooth = 2f;
        float loose = LagAfterJump();
        Assert.True(loose > tight + 1f, $"smoothing 2 trails further behind than 6 ({loose:0.00} vs {tight:0.00})");
    }

    [Fact]
    public void A_wall_behind_the_target_stops_the_camera_in_front_of_it()
    {
        _cam.ChangeState("Default", blend: false);
        _cam.Yaw = 0f;
        _cam.Pitch = 10f;
        // Centred at -1.6 and 0.4 thick, the wall has its near face at -1.4, across the camera's
        // path at yaw 0.
        var wall = Box("Wall", new Vector3(0, 2, -1.6f), new Vector3(10, 6, 0.4f));
        engine.Run(3);
        var p = _cam.Transform.Position;
        Assert.True(p.Z > -1.4f, $"in front of the wall's face (-1.4): {p}");
        Assert.False(PhysicsQuery.CheckSphere(p, 0.12f, LayerMask.Of(0), QueryTriggers.Ignore), "not inside anything");
        Assert.True(_cam.CurrentDistance < _cam.CurrentState.Distance);

        // sideways into a wall at the shoulder too
        wall.Transform.Position = new Vector3(0.5f, 2, 0);
        // Turned by 90 degrees, the wall runs along Z and fills X from 0.3 to 0.7.
        wall.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
        engine.Run(3);
        Assert.False(PhysicsQuery.CheckSphere(_cam.Transform.Position, 0.12f, LayerMask.Of(0), QueryTriggers.Ignore));

        // once the way is clear it moves back out
        SceneObject.Destroy(wall);
        Seconds(2f);
        Assert.Equal(_cam.CurrentState.Distance, _cam.CurrentDistance, 1);
    }
}
