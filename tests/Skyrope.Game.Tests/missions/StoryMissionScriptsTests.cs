using System.Numerics;
using Skyrope.Game.frontend;
using Skyrope.Game.missions;
using Skyrope.Game.session;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.UI;
using Xunit;

namespace Skyrope.Game.Tests.missions;

/// <summary>The story missions' own operations: the tutorial's gesture hints and training, and the cut-scene slow motion.</summary>
public sealed class StoryMissionScriptsTests : GameFixture
{
    public override void Dispose()
    {
        LevelsManager.isTrainingMode = false;
        base.Dispose();
    }

    private sealed record Tutorial(MissionsHandler Handler, BeginningStoryChase Chase, SceneObject[] Hints, CustomImageFill Fill);

    /// <summary>A handler whose mission 1 is the chase (mission 0 is another), with the six hints hidden.</summary>
    private Tutorial MakeTutorial(bool training)
    {
        LevelsManager.isTrainingMode = training;
        var handler = new SceneObject("Handler").AddComponent<MissionsHandler>();
        var other = new SceneObject("Other").AddComponent<MissionScriptGeneric>();
        var hud = new SceneObject("Hints");
        var hints = new[] { "Swing", "Zip", "Melee", "Laser", "Vfx", "Joystick" }
            .Select(n => { var o = new SceneObject(n, hud.Transform); o.SetActive(false); return o; }).ToArray();
        var fill = new SceneObject("Fill", hud.Transform).AddComponent<CustomImageFill>();
        BeginningStoryChase chase;
        using (Engine.SuspendSteps())
        {
            chase = new SceneObject("Chase").AddComponent<BeginningStoryChase>();
            chase.missionID = 1;
            (chase.pointingSwing, chase.pointingZip, chase.pointingMelee) = (hints[0], hints[1], hints[2]);
            (chase.pointingLaser, chase.pointingVFX, chase.pointingJoystick) = (hints[3], hints[4], hints[5]);
            chase.imageFill = fill;
        }
        handler.missions = new[] { new Missions { missionScript = other }, new Missions { missionScript = chase } };
        Engine.Run(1);
        return new Tutorial(handler, chase, hints, fill);
    }

    private static void ShowAll(BeginningStoryChase c, bool state)
    {
        if (state) c.ActiveSwingGesture(); else c.DisableSwingGesture();
        c.EnableDisableZipGesture(state);
        c.EnableDisableMeleeGesture(state);
        c.EnableDisableLaserGesture(state);
        c.EnableDisableVFX_Gesture(state);
        c.EnableDisableJoystick_Gesture(state);
    }

    [Theory]
    // training, the chase is the handler's current mission, the hints expected up (swing, zip, melee, laser, vfx, joystick)
    [InlineData(false, false, new[] { false, false, false, false, false, false })]
    [InlineData(false, true, new[] { true, false, false, false, false, false })]
    [InlineData(true, false, new[] { true, true, true, true, true, true })]
    [InlineData(true, true, new[] { true, true, true, true, true, true })]
    public void Gesture_hints_show_in_training_and_only_the_swing_hint_in_the_chase_itself(bool training, bool chaseIsCurrent, bool[] shown)
    {
        var t = MakeTutorial(training);
        // out of training, the chase only hides its progress fill when it first comes up
        Assert.Equal(training, t.Fill.Enabled);
        t.Handler.missionID = chaseIsCurrent ? 1 : 0;

        ShowAll(t.Chase, true);
        Assert.Equal(shown, t.Hints.Select(h => h.ActiveSelf).ToArray());
        Assert.Equal(shown[0], t.Fill.Enabled);

        ShowAll(t.Chase, false);
        Assert.All(t.Hints, h => Assert.False(h.ActiveSelf));
    }

    [Fact]
    public void The_swing_hint_can_wait_and_the_hud_controls_switch_in_any_mode()
    {
        var t = MakeTutorial(training: false);
        t.Handler.missionID = 1;
        var button = new SceneObject("SwingButton");
        var stick = new SceneObject("Stick");
        t.Chase.swingButton = button;
        t.Chase.joyStick = stick;
        t.Chase.EnableDisableSwingButton(false);
        t.Chase.EnableDisableJoyStick(false);
        Assert.False(button.ActiveSelf);
        Assert.False(stick.ActiveSelf);

        t.Chase.ActiveSwingGestureWithDelay(1f);
        Engine.RunSeconds(0.9f);
        Assert.False(t.Hints[0].ActiveSelf);
        Engine.RunSeconds(0.2f);
        Assert.True(t.Hints[0].ActiveSelf);
    }

    [Fact]
    public void Training_ends_with_the_effect_weapon_strengthened_once_and_the_rescue_events_taking_over()
    {
        var t = MakeTutorial(training: true);
        var hero = new SceneObject("Hero");
        var grenade = new SceneObject("Grenade").AddComponent<Grenade>();
        var rescue = new SceneObject("Rescue").AddComponent<CustomEventsAndProperties>();
        var before = new SceneObject("Global").AddComponent<CustomEventsAndProperties>();
        t.Handler.globalCustomEvent = before;
        t.Chase.vfxGrenade = grenade;
        t.Chase.stopDemoOnRescueObj = rescue.Transform;

        // still training: the rescue's events do not take over yet
        t.Chase.CheckStopDemoStatus();
        Assert.Same(before, t.Handler.globalCustomEvent);

        t.Chase.ExplosionSettingsForVFX_Demo();
        Assert.False(LevelsManager.isTrainingMode);
        Assert.Equal(300f, grenade.MaxExplosionRadius);
        Assert.Equal(30000f, grenade.ExplosionForce);
        t.Chase.CheckStopDemoStatus();
        Assert.Same(rescue, t.Handler.globalCustomEvent);

        // out of training the explosive is left as it is
        grenade.MaxExplosionRadius = 6f;
        t.Chase.ExplosionSettingsForVFX_Demo();
        Assert.Equal(6f, grenade.MaxExplosionRadius);
    }

    [Fact]
    public void The_injured_civilian_lies_just_above_the_ground_turned_about_the_vertical_only()
    {
        var t = MakeTutorial(training: false);
        var parent = new SceneObject("Wreck");
        parent.Transform.Position = new Vector3(0, 5, 0);
        var hurt = new SceneObject("Hurt", parent.Transform);
        hurt.Transform.LocalPosition = new Vector3(1, 3, 2);
        hurt.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.8f, 0.6f, 0.3f);
        t.Chase.SetInjuredCivilianRotation(hurt.Transform);
        Assert.Equal(new Vector3(1, 0.2f, 2), hurt.Transform.LocalPosition);
        var q = hurt.Transform.Rotation;
        Assert.Equal(0f, q.X, 5);
        Assert.Equal(0f, q.Z, 5);
        var up = Vector3.Transform(Vector3.UnitY, q);
        Assert.True(Vector3.Distance(Vector3.UnitY, up) < 1e-4f, $"still upright, got {up}");
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void The_cut_scene_slow_motion_lasts_five_real_seconds_at_any_frame_rate(float frameTime)
    {
        var cam = new SceneObject("CutSceneCamera");
        var shake = cam.AddComponent<CustomCamShake>();
        shake.cam = cam.Transform;
        var blast = new SceneObject("Blast");
        blast.SetActive(false);
        var slomo = cam.AddComponent<CutScenePlaneExposion>();
        slomo.explosionParticle = blast;

        slomo.StartCamShakeWithSlomo();
        Assert.True(blast.ActiveSelf);
        Assert.Equal(0.1f, GameTime.Scale, 5);
        Assert.Equal(1f, shake.shakingMagnitude);
        Assert.Equal(3f, shake.shakingDuration);
        double start = Engine.Time.RealNow;
        while (Engine.Time.RealNow - start < 4.9) Engine.Run(1, frameTime);
        Assert.Equal(0.1f, GameTime.Scale, 5);
        while (Engine.Time.RealNow - start < 5.1) Engine.Run(1, frameTime);
        Assert.Equal(1f, GameTime.Scale);
    }
}
