/*
 * Checks that PlayerTracker keeps the camera's Target on the hero while he is on foot and on the
 * car once the controller says he is inside it.
 */
using Skyrope.Game.missions;
using Skyrope.Platform.Core;
using Xunit;

namespace Skyrope.Game.Tests.missions;

public sealed class PlayerTrackerTests : GameFixture
{
    [Fact]
    public void The_camera_target_follows_the_player_or_the_car_the_player_rides()
    {
        var cam = new SceneObject("Cam").AddComponent<Skyrope.Platform.CharacterKit.CameraFollow>();
        var hero = new SceneObject("Hero");
        hero.AddComponent<Skyrope.Platform.Physics.RigidBody>();
        var controller = hero.AddComponent<Skyrope.Platform.CharacterKit.ThirdPersonController>();
        var car = new SceneObject("Car");
        var tracker = new SceneObject("Tracker").AddComponent<PlayerTracker>();
        tracker.camTarget = cam;
        tracker.playerController = controller;
        // Target is only compared after a frame has run, because the tracker does its work during
        // the engine's frames.
        Engine.Run(1);
        Assert.Same(hero.Transform, cam.Target);
        controller.TargetCar = car.Transform;
        controller.InsideVehicle = true;
        Engine.Run(1);
        Assert.Same(car.Transform, cam.Target);
    }
}
