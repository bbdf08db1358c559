/*
 * Checks the parts around the rope: the keys that fire it, the ground contact that ends it, the
 * camera-bound turning of the hero and the speed line images. The tests share the hero, gun and
 * control set up by ControlFixture and step the engine frame by frame. Key taps are scripted and
 * take effect in the frame that follows, so a tap is followed by Frames before its result is read.
 */
using System.Numerics;
using Skyrope.Game.platform;
using Skyrope.Game.traversal;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Xunit;

namespace Skyrope.Game.Tests.traversal;

public sealed class RopeInputAndGroundTests : ControlFixture
{
    [Fact]
    public void The_swing_and_zip_keys_fire_the_gun_unless_their_button_is_hidden()
    {
        SkySlab(50f);
        var zipButton = new SceneObject("ZipButton");
        Control.grplingHookOrZipBtn = zipButton;
        var buttons = Hero.AddComponent<RopeButtons>();
        buttons.grapplingGun = Gun;
        buttons.grapplingControl = Control;
        // The wall's centre is level with the camera, which looks along +z at first, so the zip
        // button has a target from the start.
        var wallAt = Hero.Transform.Position + new Vector3(0, 1.6f, 30);
        Block("Wall", wallAt, new Vector3(20, 20, 1), GameLayers.Climbable);
        Airborne();
        var keys = InputSystem.For(Engine).Scripted;

        keys.TapKey(Key.E);
        Frames();
        Assert.True(Gun.IsGrappling());
        Assert.True(Control.swingStateSky);
        // A frame without a tap separates the two presses; the second press then ends the rope
        // that the first one started.
        Frames();
        keys.TapKey(Key.E);
        Frames();
        Assert.False(Gun.IsGrappling());

        // the camera looks away from every wall: the zip button hides and so does its key
        AimCamera(Hero.Transform.Position + new Vector3(0, 0, -40));
        Frames();
        Assert.False(zipButton.ActiveSelf);
        keys.TapKey(Key.Q);
        Frames();
        Assert.False(Gun.IsGrappling());

        // The aim is taken from where the hero is now, since the swing has moved him since the
        // wall was placed.
        AimCamera(Hero.Transform.Position + new Vector3(0, 1.6f, 30));
        Frames();
        Assert.True(zipButton.ActiveSelf);
        keys.TapKey(Key.Q);
        Frames();
        Assert.True(Gun.IsGrappling());
        // Both keys end in a rope, so this flag is what tells the zip from the sky swing.
        Assert.False(Control.swingStateSky);
    }

    [Fact]
    public void Contact_ends_the_rope_half_a_second_later_but_only_once_armed()
    {
        Ground();
        SkySlab(50f);
        Frames(10);
        int ended = 0;
        Control.onGrapplingEvents.onStopSwingOrZip.AddListener(() => ended++);
        Gun.StartGrappleForSky();
        Assert.False(Control.detectGroundState);
        // Still unarmed after 0.1 s and armed after 0.6 s: the delay keeps the street he takes off
        // from from counting as a contact.
        Frames(5);
        Assert.False(Control.detectGroundState);
        Seconds(0.5f);
        Assert.True(Control.detectGroundState);

        // with the default rope the swing sinks back to the street, and touching it disarms the detection
        int guard = 0;
        while (Control.detectGroundState && guard++ < 600) Frames();
        // The loop also ends after 600 frames, 12 s, so this tells a real contact from a timeout.
        Assert.False(Control.detectGroundState);
        Assert.True(Hero.Transform.Position.Y < 0.3f, "the contact is the street");
        Assert.True(Gun.IsGrappling());
        Seconds(0.4f);
        Assert.True(Gun.IsGrappling());
        // The rope still holds 0.4 s after the contact and is gone at 0.6 s, which brackets the
        // half second.
        Seconds(0.2f);
        Assert.False(Gun.IsGrappling());
        Assert.Equal(1, ended);
        Assert.True(Control.detectGroundState, "armed for the next contact");
    }
}

public sealed class FlightAndTurningTests : ControlFixture
{
    [Theory]
    [InlineData(true, LocomotionType.OnlyStrafe, true)]
    [InlineData(false, LocomotionType.FreeWithStrafe, false)]
    public void The_hero_turns_with_the_camera_or_freely(bool withCamera, LocomotionType type, bool strafing)
    {
        var locomotion = Hero.AddComponent<SetPlayerLocomotionType>();
        // Tpc fills both references, so the type and the strafing flag can be read back from one
        // object.
        locomotion.vTPC = Tpc;
        locomotion.vThirdPersonMotor = Tpc;
        Assert.Same(locomotion, SetPlayerLocomotionType.instance);
        if (withCamera) SetPlayerLocomotionType.instance!.RotatePlayerWithCam();
        else
        {
            // Turning with the camera is switched on first, so the free mode has something to
            // undo.
            SetPlayerLocomotionType.instance!.RotatePlayerWithCam();
            SetPlayerLocomotionType.instance.RotatePlayerWithoutCam();
        }
        Assert.Equal(type, Tpc.Locomotion);
        Assert.Equal(strafing, Tpc.IsStrafing);
    }

    [Fact]
    public void The_speed_lines_show_one_image_at_a_time_and_wrap_around()
    {
        var parent = new SceneObject("SpeedLines");
        var images = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            images[i] = new SceneObject("Lines" + i, parent.Transform);
            images[i].SetActive(false);
        }
        var fly = new SceneObject("Fly").AddComponent<OnAirPlayerFlyEffect>();
        fly.flyEffect_imgsParent = parent;
        Engine.Run(1, 0.02f);
        Assert.Equal(4, fly.total_Imgs);

        fly.AnimState = true;
        // Gives the lowest active index, or -1 when no image shows, which is how the empty frame
        // between two images is recorded.
        int Shown()
        {
            for (int i = 0; i < 4; i++) if (images[i].ActiveSelf) return i;
            return -1;
        }
        var seen = new List<(float time, int image)>();
        // 120 frames of 0.02 s are 2.4 s, enough for four images of about half a second and the
        // start of the fifth. An entry is added when the shown image changes, so its time is that
        // of the change.
        for (int frame = 1; frame <= 120; frame++)
        {
            Engine.Run(1, 0.02f);
            int now = Shown();
            if (seen.Count == 0 || seen[^1].image != now) seen.Add((frame * 0.02f, now));
        }
        // image 0 from the start, about half a second each, an empty frame between two, then round again
        Assert.Equal(0, seen[0].image);
        // The empty frames are dropped to compare the bare order, and the fifth entry proves the
        // wrap back to 0.
        var order = seen.Select(s => s.image).Where(i => i >= 0).Take(5).ToArray();
        Assert.Equal(new[] { 0, 1, 2, 3, 0 }, order);
        var firstOne = seen.First(s => s.image == 1).time;
        Assert.InRange(firstOne, 0.48f, 0.58f);
        Assert.Contains(seen, s => s.image == -1);

        // Stopping must hide the images at once, as no frame runs before the checks.
        fly.StopFlyEffectAnim();
        Assert.False(fly.AnimState);
        Assert.All(images, i => Assert.False(i.ActiveSelf));
    }
}
