/*
 * Checks the action camera's waypoint flights, the camera shake, slow motion, and the impact
 * feedback that starts the last two from blows and hits. Scenes are built by hand from
 * SceneObjects, then stepped with Engine.Run at 60 frames to the second. Components get a first
 * frame before they are used, as several tests rely on what that frame sets up. Slow motion acts
 * through the global GameTime.Scale, so real and game time drift apart while it lasts.
 */
using System.Numerics;
using Skyrope.Game.frontend;
using Skyrope.Game.session;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Xunit;

namespace Skyrope.Game.Tests.frontend;

/// <summary>The action camera's flights, the camera shake and slow motion.</summary>
public sealed class CameraAndTimeTests : GameFixture
{
    /// <summary>
    /// Builds a path of waypoints 10 units apart along X and an ActionCam over it, and records each
    /// waypoint event with the camera speed at that moment. The first frame has already run on
    /// return, so fired holds the event of waypoint 0.
    /// </summary>
    private (ActionCam cam, SceneObject main, SceneObject action, List<(int wp, float speed)> fired) Flight(int waypoints, float[] speeds)
    {
        var fired = new List<(int, float)>();
        var path = new SceneObject("Path");
        var main = new SceneObject("Main Camera");
        var action = new SceneObject("Action Camera");
        action.SetActive(false);
        var o = new SceneObject("ActionCam");
        // Held inactive until the path, cameras and event flag are assigned, so the component does
        // not start up with empty fields.
        o.SetActive(false);
        var cam = o.AddComponent<ActionCam>();
        for (int i = 0; i < waypoints; i++)
        {
            var wp = new SceneObject("Wp" + i, path.Transform);
            wp.Transform.Position = new Vector3(i * 10, 2, 0);
            var events = wp.AddComponent<AddActionCamEvents>();
            events.CamMovingSpeedOnCurrentWp = speeds[i];
            // A for loop shares one i between its closures; without this copy the listeners would
            // all record the final value.
            int index = i;
            events.myEvent.AddListener(() => fired.Add((index, cam.speed)));
        }
        cam.camPathObj = path.Transform;
        cam.mainCamera = main;
        cam.actionCam = action;
        cam.callMyCustomEvent = true;
        o.SetActive(true);
        Engine.Run(1);
        return (cam, main, action, fired);
    }

    private void FlyToTheEnd(ActionCam cam)
    {
        cam.StartActionCam();
        // The cap of 2000 frames, about 33 s, turns a flight that never ends into a failed
        // assertion instead of a hang.
        for (int i = 0; i < 2000 && cam.isMovingCam; i++) Engine.Run(1);
        Assert.False(cam.isMovingCam, "the flight did not end");
    }

    [Fact]
    public void A_four_waypoint_flight_fires_the_waypoint_events_in_order_at_the_waypoints_speeds()
    {
        // The four speeds differ so that the list below shows which one was in force: 10 and 20
        // turn up, while the 5 and 1 of the end waypoints do not.
        var (cam, main, action, fired) = Flight(4, new[] { 5f, 10f, 20f, 1f });
        // 0.1 is the camera's speed before a flight has taken one from a waypoint.
        Assert.Equal(new[] { (0, 0.1f) }, fired);

        cam.StartActionCam();
        Engine.Run(2);
        Assert.True(action.ActiveSelf);
        Assert.False(main.ActiveSelf);
        // This calls StartActionCam again in mid-flight; the list below has only one pair of start
        // events, so the second call must not restart the flight.
        FlyToTheEnd(cam);

        // wp0 when first active; wp0 and wp1 as the flight starts; wp1, wp2, wp3 at the ends of the three segments
        Assert.Equal(new[] { (0, 0.1f), (0, 10f), (1, 10f), (1, 10f), (2, 20f), (3, 20f) }, fired);
        Assert.True(main.ActiveSelf);
        Assert.False(action.ActiveSelf);
        Assert.True(Vector3.Distance(new Vector3(30, 2, 0), action.Transform.Position) < 1e-3f);
        // Counter and waypoint are back at their starting values, which is what lets the same
        // camera fly again.
        Assert.Equal((0, 1), (cam.counter, cam.currentWayPoint));
        Assert.Equal(10f, cam.speed);
    }

    [Fact]
    public void A_two_waypoint_flight_ends_after_its_one_segment_and_can_fly_again()
    {
        var (cam, main, _, fired) = Flight(2, new[] { 1f, 10f });
        FlyToTheEnd(cam);
        Assert.Equal(new[] { 0, 0, 1, 1 }, fired.Select(f => f.wp));
        Assert.True(main.ActiveSelf);

        fired.Clear();
        FlyToTheEnd(cam);
        // One 0 fewer than the first time: the event on becoming active happens once, while the
        // start (0, 1) and the segment's end (1) repeat.
        Assert.Equal(new[] { 0, 1, 1 }, fired.Select(f => f.wp));
    }

    [Fact]
    public void Pausing_keeps_the_camera_where_it_is()
    {
        var (cam, _, action, _) = Flight(3, new[] { 1f, 2f, 2f });
        cam.StartActionCam();
        Engine.Run(6);
        cam.PauseActionCam();
        var at = action.Transform.Position;
        float progress = cam.lerpValue;
        Engine.Run(30);
        Assert.Equal(at, action.Transform.Position);
        Assert.Equal(progress, cam.lerpValue);
    }

    /// <summary>
    /// Both conditions must hold for play to load: the scene named cutsene and mission 1. The other
    /// two rows change one condition each and stay where they are.
    /// </summary>
    [Theory]
    [InlineData("cutsene", 1, "MyGamePlay")]
    [InlineData("cutsene", 2, "cutsene")]
    [InlineData("Other", 1, "Other")]
    public void The_opening_cut_scene_goes_on_into_play_when_its_flight_ends(string scene, int mission, string after)
    {
        ActionCam? cam = null;
        Engine.Scenes.Register("MyGamePlay", _ => { });
        Engine.Scenes.Register(scene, _ =>
        {
            var path = new SceneObject("Path");
            new SceneObject("A", path.Transform);
            new SceneObject("B", path.Transform).Transform.Position = new Vector3(0, 0, 5);
            cam = new SceneObject("ActionCam").AddComponent<ActionCam>();
            cam.camPathObj = path.Transform;
            cam.speed = 10f;
        });
        Engine.Scenes.LoadNow(scene);
        // Set after the scene is loaded but before the flight ends, because the mission is looked
        // at when the flight ends.
        GameManager.instance.currentMissionID = mission;
        Engine.Run(1);
        FlyToTheEnd(cam!);
        // Gives the scene change asked for at the flight's end a frame to take place.
        Engine.Run(1);
        Assert.Equal(after, Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Every_shake_that_ends_puts_the_camera_back_at_rest()
    {
        var rig = new SceneObject("Rig");
        var camObj = new SceneObject("Cam", rig.Transform);
        camObj.Transform.LocalPosition = new Vector3(0, 1.5f, -3);
        var shake = rig.AddComponent<CustomCamShake>();
        shake.cam = camObj.Transform;
        Engine.Run(1);
        var rest = camObj.Transform.LocalPosition;

        // started through the operation, or by writing the duration directly as the helicopter's wreck does
        for (int round = 0; round < 4; round++)
        {
            if (round < 2) shake.StartCameraShake(0.1f, 0.2f);
            else { shake.shakingMagnitude = 0.1f; shake.shakingDuration = 0.2f; }
            // 3 frames are 0.05 s of a 0.2 s shake, so the camera must be off its rest, by no more
            // than the magnitude of 0.1.
            Engine.Run(3);
            float offset = Vector3.Distance(rest, camObj.Transform.LocalPosition);
            Assert.InRange(offset, 1e-5f, 0.1f);
            Engine.Run(20);
            // Compared exactly and over four rounds, so a small leftover offset that adds up from
            // shake to shake would show.
            Assert.Equal(rest, camObj.Transform.LocalPosition);
        }
        shake.StartCameraShake(0.5f);
        // With a single argument of 0.5 the magnitude still ends up between 0.032 and 0.1.
        Assert.InRange(shake.shakingMagnitude, 0.032f, 0.1f);
    }

    [Fact]
    public void An_orbit_camera_is_handed_the_shake_and_keeps_framing_its_target()
    {
        var target = new SceneObject("Hero");
        var camObj = new SceneObject("Cam");
        camObj.AddComponent<Camera>();
        var orbit = camObj.AddComponent<ThirdPersonCamera>();
        orbit.Target = target.Transform;
        var shake = camObj.AddComponent<CustomCamShake>();
        // Orbit camera and shake both work on this one transform, so the shake has to show without
        // pulling the framing away for good.
        shake.cam = camObj.Transform;
        Engine.Run(5);
        var still = camObj.Transform.Position;
        shake.shakingMagnitude = 0.3f;
        shake.shakingDuration = 0.3f;
        Engine.Run(3);
        Assert.InRange(Vector3.Distance(still, camObj.Transform.Position), 1e-4f, 0.3f);
        // Outlasts the 0.3 s shake. The position is then compared with a tolerance, since the
        // orbit camera keeps placing itself.
        Engine.RunSeconds(0.5f);
        Assert.True(Vector3.Distance(still, camObj.Transform.Position) < 1e-3f);
        Assert.True(shake.onCompleteShaking);
    }

    [Theory]
    [InlineData(true, 0.02f, 0.2f, 0.2f, 1f)]    // a combo hit: slowed for about one physics step
    [InlineData(true, 0.7f, 0.5f, 0.5f, 0.5f)]   // a great punch: 0.7 s of slowed game time, so still slow after 1 s
    [InlineData(false, 1f, 0.5f, 0.5f, 0.5f)]    // no count-down: the scale stays
    [InlineData(true, 0.02f, 1.5f, 1f, 1f)]      // kept within 0..1
    public void Slow_motion_sets_the_time_scale_and_restores_it_after_its_slowed_duration(bool state, float duration, float speed, float during, float afterOneSecond)
    {
        var slowmo = new SceneObject("Slowmo").AddComponent<SlowMotionController>();
        Engine.Run(1);
        Assert.Same(slowmo, SlowMotionController.instance);
        slowmo.StartSlowmo(state, duration, speed);
        Assert.Equal(during, GameTime.Scale);
        Engine.Run(3); // 3 frames at 0.2 are less than one physics step
        Assert.Equal(during, GameTime.Scale);
        // With the frames above this makes 63, about 1.05 s of real time. A 0.02 s slowdown at
        // scale 0.2 takes 0.02 / 0.2 = 0.1 s and is over; 0.7 s at 0.5 takes 1.4 s and is not.
        Engine.Run(60);
        Assert.Equal(afterOneSecond, GameTime.Scale);
    }

    [Fact]
    public void A_great_punch_lasts_its_duration_in_slowed_time()
    {
        var slowmo = new SceneObject("Slowmo").AddComponent<SlowMotionController>();
        Engine.Run(1);
        slowmo.StartSlowmo(true, 0.7f, 0.5f);
        // Measured on the real clock, which the time scale does not slow; the 5 s limit in the
        // loop stops a scale that never recovers from hanging the test.
        double start = Engine.Time.RealNow;
        while (GameTime.Scale < 1f && Engine.Time.RealNow - start < 5) Engine.Run(1);
        // 0.7 s of game time at half speed is about 1.4 s of real time
        Assert.InRange(Engine.Time.RealNow - start, 1.35, 1.5);
    }

    [Theory]
    [InlineData(2f, "Enemy", 0f, 1f)]        // an ordinary blow: nothing
    [InlineData(6f, "Enemy", 0.09f, 0.2f)]   // a strong blow on an enemy: shake and a flick of slow motion
    [InlineData(6f, "civilian", 0.09f, 1f)]  // on anyone else: the shake only
    [InlineData(11f, "Enemy", 0.09f, 0.5f)]  // a great punch: slowed for longer
    public void Strong_blows_shake_the_camera_and_slow_time_on_enemies(float push, string tag, float shake, float timeScale)
    {
        var cam = new SceneObject("Cam");
        var shaker = cam.AddComponent<CustomCamShake>();
        shaker.cam = cam.Transform;
        var feedback = cam.AddComponent<ImpactFeedback>();
        new SceneObject("Slowmo").AddComponent<SlowMotionController>();
        var target = new SceneObject("Target") { Tag = tag };
        Engine.Run(1);
        // The push is the length of the force, and the receiver's tag decides whether time slows
        // as well. No frame runs before the assertions, so both effects must start within this
        // call.
        feedback.OnBlowLanded(new DamageRecord(20) { Force = new Vector3(push, 0, 0), Receiver = target.Transform });
        // The magnitude counts only while a shake has time left; otherwise the blow is taken as
        // causing none.
        Assert.Equal(shake, shaker.shakingDuration > 0f ? shaker.shakingMagnitude : 0f, 3);
        Assert.Equal(timeScale, GameTime.Scale, 3);
    }

    [Fact]
    public void A_blast_or_helicopter_fire_on_the_hero_shakes_the_camera_and_a_weak_shake_does_not_cut_a_strong_one()
    {
        var cam = new SceneObject("Cam");
        var shaker = cam.AddComponent<CustomCamShake>();
        shaker.cam = cam.Transform;
        var feedback = cam.AddComponent<ImpactFeedback>();
        var heli = new SceneObject("Heli");
        heli.AddComponent<Skyrope.Game.population.HeliScript>();
        // The hit names the gun as its sender, while HeliScript sits on the parent, so the
        // helicopter has to be recognised through the hierarchy.
        var gun = new SceneObject("Gun", heli.Transform);
        Engine.Run(1);
        feedback.OnHeroHit(new DamageRecord(5) { Kind = "bullet", Sender = gun.Transform });
        Assert.Equal(feedback.helicopterHitShake, shaker.shakingMagnitude, 3);
        feedback.OnHeroHit(new DamageRecord(40) { Kind = "explosion" });
        Assert.Equal(feedback.explosionShake, shaker.shakingMagnitude, 3);
        // Arrives while the explosion's shake is still running, so the weaker magnitude must not
        // replace it.
        feedback.OnHeroHit(new DamageRecord(5) { Kind = "bullet", Sender = gun.Transform });
        Assert.Equal(feedback.explosionShake, shaker.shakingMagnitude, 3);
        // Lets the shake run out first, so a duration above 0 afterwards could only come from the
        // melee hit.
        Engine.RunSeconds(1f);
        feedback.OnHeroHit(new DamageRecord(5) { Kind = "melee" });
        Assert.True(shaker.shakingDuration <= 0f);
    }
}
