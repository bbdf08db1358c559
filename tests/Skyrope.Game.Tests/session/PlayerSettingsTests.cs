/*
 * Checks that player settings have sound defaults, read back within their limits and reach the
 * parts of the engine they control. Setters are expected to write the store and change the running
 * input, renderer or frame counter in the same call. Values already stored are instead put in
 * force when GameManager.instance is first used, so those tests fill the store and install the
 * renderer before touching it.
 */
using System.Numerics;
using Skyrope.Game.session;
using Skyrope.Platform.Input;
using Skyrope.Platform.Rendering;
using Xunit;

namespace Skyrope.Game.Tests.session;

public sealed class PlayerSettingsTests : GameFixture
{
    [Fact]
    public void A_new_save_starts_on_the_defaults()
    {
        Assert.Equal(RenderQuality.Medium, PlayerSettings.Quality);
        Assert.Equal(1f, PlayerSettings.Sensitivity);
        Assert.Equal(1f, PlayerSettings.Scale);
        Assert.Equal(PlayerSettings.DefaultDeadZone, PlayerSettings.DeadZone);
        Assert.False(PlayerSettings.Inverted || PlayerSettings.FpsShown || PlayerSettings.FullScreenOn || PlayerSettings.PromoCardsOn);
        // Null means that the player has not chosen, which is different from a stored "off".
        Assert.Null(PlayerSettings.OnScreenButtonsChoice);
    }

    /// <summary>
    /// A value that is not finite falls back to 1, while a finite one moves to the nearest limit:
    /// 50 becomes the maximum sensitivity and -3 becomes a dead zone of 0.
    /// </summary>
    [Theory]
    [InlineData(PlayerSettings.MouseSensitivity, float.NaN, 1f)]
    [InlineData(PlayerSettings.MouseSensitivity, 50f, PlayerSettings.MaxSensitivity)]
    [InlineData(PlayerSettings.RenderScale, 0.01f, PlayerSettings.MinRenderScale)]
    [InlineData(PlayerSettings.PadDeadZone, -3f, 0f)]
    [InlineData(PlayerSettings.DrawDistanceScale, float.PositiveInfinity, 1f)]
    public void A_stored_number_out_of_range_reads_inside_it(string key, float stored, float read)
    {
        Store.SetFloat(key, stored);
        // The last arm takes any key not named above it as draw distance, so a row with a new key
        // needs an arm of its own.
        float value = key switch
        {
            PlayerSettings.MouseSensitivity => PlayerSettings.Sensitivity,
            PlayerSettings.RenderScale => PlayerSettings.Scale,
            PlayerSettings.PadDeadZone => PlayerSettings.DeadZone,
            _ => PlayerSettings.DrawDistance,
        };
        Assert.Equal(read, value);
    }

    [Fact]
    public void Changes_are_stored_and_in_force_at_once()
    {
        var renderer = Renderer.Install(Engine);
        var actions = InputSystem.For(Engine).Actions;
        PlayerSettings.SetSensitivity(2f);
        PlayerSettings.SetInvertLook(true);
        // Sensitivity sets both axes to 2, and inverting the look flips the sign of the vertical
        // one alone.
        Assert.Equal(new Vector2(2f, -2f), actions[ActionNames.Look].ValueScale);
        PlayerSettings.SetDeadZone(0.3f);
        Assert.Equal(0.3f, actions.StickDeadZone);
        PlayerSettings.SetQuality(2);
        PlayerSettings.SetRenderScale(0.75f);
        PlayerSettings.SetDrawDistance(1.25f);
        Assert.Equal((RenderQuality.High, 0.75f, 1.25f), (renderer.Quality, renderer.RenderScale, renderer.DrawDistanceScale));
        PlayerSettings.SetShowFps(true);
        Assert.True(FpsCounter.For(Engine).Visible);
        PlayerSettings.SetQuality(9);
        // 9 is not a quality level, so the 2 stored earlier must survive the call.
        Assert.Equal(2, Store.GetInt(PlayerSettings.GraphicsQuality));
        Assert.Equal(1, Store.GetInt(PlayerSettings.InvertLook));
        Assert.Equal(2f, Store.GetFloat(PlayerSettings.MouseSensitivity));
    }

    [Fact]
    public void Stored_settings_are_put_in_force_when_a_run_starts()
    {
        Store.SetFloat(PlayerSettings.MouseSensitivity, 0.5f);
        Store.SetInt(PlayerSettings.InvertLook, 1);
        Store.SetInt(PlayerSettings.GraphicsQuality, 0);
        Store.SetString("Binding.Jump", "Key.K");
        var renderer = Renderer.Install(Engine);
        // Reading the instance is the act under test: it puts the stored values in force, so they
        // have to be in the store by now.
        _ = GameManager.instance;
        var actions = InputSystem.For(Engine).Actions;
        Assert.Equal(new Vector2(0.5f, -0.5f), actions[ActionNames.Look].ValueScale);
        Assert.Equal(RenderQuality.Low, renderer.Quality);
        Assert.Equal(InputBinding.FromKey(Key.K), actions[ActionNames.Jump].Bindings[0]);
    }

    [Fact]
    public void On_screen_buttons_show_until_a_key_is_pressed_and_come_back_for_touch_unless_the_player_chose()
    {
        var controls = new Platform.Core.SceneObject("Controls").AddComponent<Skyrope.Game.frontend.OnScreenControlsSwitch>();
        var device = InputSystem.For(Engine).Scripted;
        Engine.Run(1);
        Assert.True(controls.Shown);
        device.TapKey(Key.W);
        Engine.Run(2);
        Assert.False(controls.Shown);
        device.Touch(0, new Vector2(10, 10));
        Engine.Run(1);
        Assert.True(controls.Shown);
        device.EndTouch(0);
        PlayerSettings.SetOnScreenButtons(false);
        device.Touch(0, new Vector2(10, 10));
        Engine.Run(1);
        // The choice has three states: unset follows the last device used, while off and on each
        // hold against it.
        Assert.False(controls.Shown); // the player's "off" holds even for touch
        PlayerSettings.SetOnScreenButtons(true);
        device.TapKey(Key.W);
        Engine.Run(2);
        // The same key press hid the buttons earlier, when no choice was stored.
        Assert.True(controls.Shown);
    }

    [Fact]
    public void Until_the_player_picks_a_quality_the_one_the_game_was_started_with_stays()
    {
        var renderer = Renderer.Install(Engine);
        renderer.Quality = RenderQuality.High; // as --quality high opened the window
        _ = GameManager.instance;
        Assert.Equal(RenderQuality.High, renderer.Quality);
        // Nothing is stored, so the renderer's own quality is reported and not the Medium that a
        // new save reads as. Once SetQuality stores a choice, that choice wins.
        Assert.Equal(RenderQuality.High, PlayerSettings.QualityIn(Engine));
        PlayerSettings.SetQuality(0);
        Assert.Equal(RenderQuality.Low, renderer.Quality);
    }
}
