/*
 * Drives the HUD built from its content template and checks what a player would notice: typed
 * text, panels, filter, buttons, keys and analytics events. The constructor mounts the content,
 * makes a tagged main camera whose filter is off, then instantiates the HUD, and xUnit repeats
 * this for each test. A test acts through the HUD's methods, button clicks, pointers or scripted
 * keys, steps the engine by frames or seconds, and reads the result back. The first engine frame
 * makes the HUD active and sends its start event, so whatever that frame has to see must be set up
 * before it.
 */
using System.Numerics;
using Skyrope.Game.frontend;
using Skyrope.Game.missions;
using Skyrope.Game.platform;
using Skyrope.Game.session;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.Services;
using Skyrope.Platform.Storage;
using Skyrope.Platform.UI;
using Xunit;

namespace Skyrope.Game.Tests.frontend;

/// <summary>The HUD from its template: typing, the black-and-white filter, level events, the buttons and their keys.</summary>
public sealed class HudTests : GameFixture
{
    private readonly ContentLibrary _content;
    private readonly UIManager _hud;
    private readonly Camera _camera;

    public HudTests()
    {
        _content = ContentLibrary.Mount(Engine, ContentDirectory.Find()!);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        _camera = cam.AddComponent<Camera>();
        // The filter starts off, so a later FilterOn of true has to come from the HUD.
        cam.AddComponent<BlackAndWhiteFilter>().Enabled = false;
        _hud = _content.Instantiate("HUD").GetComponent<UIManager>()!; // no cameras listed: the main camera
    }

    private bool FilterOn => _camera.GetComponent<BlackAndWhiteFilter>()!.Enabled;
    private string Typed => _hud.statementText!.Text;
    /// <summary>
    /// Paths are relative to the HUD's own transform. A path missing from the template fails here
    /// with a null reference, so renaming a template node breaks the tests that use it.
    /// </summary>
    private SceneObject Hud(string path) => _hud.Transform.Find(path)!.Object;

    /// <summary>
    /// Single throws when no event has been recorded, so a missing event fails here and not in a
    /// confusing string comparison.
    /// </summary>
    private static string LastEvent() => Analytics.Current.Last(1).Single().Name;

    // ---- typing --------------------------------------------------------------------------------

    [Fact]
    public void Typing_adds_a_letter_per_delay_of_game_time_holds_at_time_scale_zero_and_stopping_keeps_the_partial_text()
    {
        var player = new SceneObject("Player");
        // Placed away from the origin, so a click sound found at this position cannot be a source
        // left at its default place.
        player.Transform.Position = new Vector3(5, 0, 2);
        GameManager.instance.currentPlayer = player;
        Engine.Run(1);
        // One letter per frame at 60 frames a second, which lets the test count letters by
        // counting frames.
        _hud.statementManagerRef!.typingDelay = 1f / 60f;

        _hud.StartTypingMissionStatement("Save the mayor!");
        Assert.True(Hud("StatementPanel").ActiveSelf);
        Assert.True(FilterOn);
        // The first letter is typed inside the call, before a frame has run. Three more frames add
        // three letters, hence the four of "Save" below.
        Assert.Equal("S", Typed);
        Engine.Run(3);
        Assert.Equal("Save", Typed);
        var clicks = SoundsManager.instance.shortClipSource;
        // Empty slots in the source array are skipped; one source standing exactly where the
        // player stands is enough.
        Assert.Contains(clicks, s => s != null && s.Transform.Position == player.Transform.Position);

        // Thirty frames would be enough for the 11 letters left, but at scale 0 no game time
        // passes and the text must not move.
        GameTime.Scale = 0f;
        Engine.Run(30);
        Assert.Equal("Save", Typed);

        // Called while the scale is still 0, so the 1 asserted next shows that stopping also lets
        // game time run again.
        _hud.statementManagerRef!.StopTyping();
        Assert.Equal(1f, GameTime.Scale);
        Assert.False(FilterOn);
        // Twenty frames would finish the 15-letter sentence if typing were still going on.
        Engine.Run(20);
        Assert.Equal("Save", Typed);
    }

    /// <summary>
    /// The frame times lie on both sides of the 0.03 s letter delay. At 1/60 s a frame is shorter
    /// than one letter, while at 1/10 s it spans three, so several letters must be added in one
    /// frame to keep the pace.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 15f)]
    [InlineData(1f / 10f)]
    public void The_briefing_types_at_the_same_pace_of_game_time_at_any_frame_rate(float frameTime)
    {
        const string briefing = "Thugs are shaking down the market on the plaza. Get down there and teach them some manners.";
        Engine.Run(1, frameTime);
        var typing = _hud.statementManagerRef!;
        Assert.Equal(0.03f, typing.typingDelay); // the HUD's own pace: about 33 letters a second
        _hud.StartTypingMissionStatement(briefing);
        // The upper bound allows for one frame's worth of letters: at 1/10 s it is 51 + 3 + 1 =
        // 55, at 1/60 s it is 51 + 0 + 1 = 52. The lower bound is 49 in each case.
        Engine.RunSeconds(1.5f, frameTime);
        // 1.5 s at one letter per 0.03 s is about 50 letters, whatever the frame rate (within one frame's letters)
        Assert.InRange(Typed.Length, 50 - 1, 51 + (int)(frameTime / 0.03f) + 1);
        Assert.True(typing.IsTyping);
        // The briefing has 91 letters and the first comes at once, so the last is due after about
        // 90 x 0.03 = 2.7 s. A total of 3.1 s is past that, while the 1.5 s above was well short
        // of it.
        Engine.RunSeconds(1.6f, frameTime);
        Assert.Equal(briefing, Typed);
        Assert.False(typing.IsTyping);
        Assert.True(typing.TypedWhole);
    }

    [Fact]
    public void An_empty_statement_shows_the_panel_and_filter_but_types_nothing_and_plays_nothing()
    {
        Engine.Run(1);
        _hud.StartTypingMissionStatement("");
        Engine.Run(5);
        Assert.True(Hud("StatementPanel").ActiveSelf);
        Assert.True(FilterOn);
        Assert.Equal("", Typed);
        // No object with the sound source's name exists, which shows that not one letter click was
        // started.
        Assert.Null(SceneObject.Find(SoundsManager.SourceName));
    }

    [Fact]
    public void Characters_are_16_bit_units_and_a_new_statement_replaces_one_still_typing()
    {
        Engine.Run(1);
        // The emoji takes two UTF-16 units, so the length is 4. The second step therefore shows
        // "a" followed by half of a surrogate pair, and the third completes the emoji.
        const string s = "a\U0001F600b";
        _hud.statementManagerRef!.typingDelay = 1f / 60f;
        _hud.StartTypingMissionStatement(s);
        for (int k = 1; k <= s.Length; k++)
        {
            // Compared before the frame runs, because the call itself has already typed the first
            // unit.
            Assert.Equal(s.Substring(0, k), Typed);
            Engine.Run(1);
        }

        _hud.StartTypingMissionStatement("AAAAAAAAAAAA");
        Engine.Run(2);
        _hud.StartTypingMissionStatement("BBBBBBBBBBBB");
        Engine.Run(4);
        // One letter from the call plus four frames gives five. Leftover typing of the first
        // statement would show up as an A or as a wrong count.
        Assert.Equal("BBBBB", Typed);
    }

    [Fact]
    public void A_timed_filter_goes_off_after_its_game_time_and_a_camera_without_the_filter_is_skipped()
    {
        var bare = new SceneObject("Side Camera").AddComponent<Camera>();
        // The camera without a filter comes first, so a failure on it would keep the second
        // camera's filter from being switched on.
        _hud.inGameAllCams = new[] { new InGameAllCams { camera = bare }, new InGameAllCams { camera = _camera } };
        Engine.Run(1);
        // 0.1 s is six frames at 60 a second: after three the filter must still be on, after eight
        // it must be off.
        _hud.ActiveBlackAndWhiteFilter(0.1f);
        Assert.True(FilterOn);
        Engine.Run(3);
        Assert.True(FilterOn);
        Engine.Run(5);
        Assert.False(FilterOn);
    }

    // ---- level events --------------------------------------------------------------------------

    [Theory]
    [InlineData("OnCampaignButton", 4, "success", "Level_Success_OnCampaignButton_Level_4")]
    [InlineData(null, 2, "success", "Level_Success__Level_2")]
    [InlineData("OnCampaignButton", 1, "fail", "Level_Fail_OnCampaignButton_Level_1")]
    [InlineData(null, 0, "pause", "Level_Pause__Level_0")]
    [InlineData("OnCampaignButton", 3, "resume", "Level_Resume_OnCampaignButton_Level_3")]
    [InlineData(null, 5, "restart", "Level_Restart__Level_5")]
    [InlineData("OnCampaignButton", 7, "start", "Level_Start_Mode_OnCampaignButton_Level_7")]
    public void Level_events_carry_the_stored_mode_and_the_current_mission(string? mode, int mission, string what, string expected)
    {
        // With no mode stored, the name keeps its separators around an empty part, as in
        // "Level_Success__Level_2".
        if (mode != null) StoredSettings.SetString("Mode_", mode);
        // Set before the first frame, because the start event sent in that frame already carries
        // the mission number.
        GameManager.instance.currentMissionID = mission;
        Engine.Scenes.Register("GamePlay", _ => { });
        Engine.Run(1); // the HUD becomes active: the start event
        // "start" matches no case on purpose of the data: its event was sent by the frame above
        // and is still the last one.
        switch (what)
        {
            case "success": _hud.ActiveSuccessPanel(); break;
            case "fail": _hud.ActiveFailPanel(); break;
            case "pause": _hud.OnPauseButton(); break;
            case "resume": _hud.OnResumeButton(); break;
            case "restart": _hud.OnRestartButton(); break;
        }
        Assert.Equal(expected, LastEvent());
    }

    // ---- the buttons ---------------------------------------------------------------------------

    [Fact]
    public void Pause_then_restart_starts_the_new_gameplay_scene_frozen_until_its_mission_handler_thaws_it()
    {
        // Starts at -1, a value neither the frozen nor the running scale has, so the check below
        // also proves that the load callback ran.
        float scaleWhenLoaded = -1f;
        Engine.Scenes.Register("GamePlay", _ => new SceneObject("MissionsHandler").AddComponent<MissionsHandler>());
        Engine.Scenes.Loaded += _ => scaleWhenLoaded = GameTime.Scale;
        Engine.Run(1);

        Hud("PauseButton").GetComponent<UiButton>()!.Click();
        Assert.Equal(0f, GameTime.Scale);
        Assert.True(Hud("PausePanel").ActiveSelf);
        var restart = Hud("PausePanel/Card/Restart").GetComponent<UiButton>()!;
        Assert.False(restart.Click()); // the panel takes no input until it has faded in
        // The panel fades in and begins to take clicks while the scale stays 0, so its fade cannot
        // depend on game time.
        Engine.RunSeconds(0.5f);
        Assert.Equal(0f, GameTime.Scale);
        Assert.True(restart.Click());
        Assert.Equal("Level_Restart__Level_0", LastEvent());
        // The click asks for the load and this frame carries it out. The scale is still 0 when the
        // scene is loaded; the next frame gives the new mission handler its turn to set it to 1.
        Engine.Run(1);
        Assert.Equal("GamePlay", Engine.Scenes.ActiveScene.Name);
        Assert.Equal(0f, scaleWhenLoaded);
        Engine.Run(1);
        Assert.Equal(1f, GameTime.Scale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Back_to_the_menu_loads_it_and_the_missions_button_then_opens_the_level_list(bool missions)
    {
        // Filled by the scene callback, so it stays null until the menu scene is really loaded.
        LevelsManager? menu = null;
        Engine.Scenes.Register("MainMenu", _ =>
        {
            menu = new SceneObject("Menu").AddComponent<LevelsManager>();
            menu.mainMenuPanel = new SceneObject("MainMenuPanel");
            menu.levelsPanel = new SceneObject("LevelsPanel");
            // The menu starts with its main panel showing and the level list hidden. The missions
            // case must swap both, the plain case must leave both as they are.
            menu.levelsPanel.SetActive(false);
        });
        Engine.Run(1);
        _hud.OnPauseButton();
        if (missions) _hud.OnMissionsButton();
        else _hud.GoToMainMenuButton();
        Engine.Run(3);

        Assert.Equal("MainMenu", Engine.Scenes.ActiveScene.Name);
        Assert.Equal(missions, menu!.levelsPanel!.ActiveSelf);
        Assert.Equal(!missions, menu.mainMenuPanel!.ActiveSelf);
    }

    [Fact]
    public void The_pause_key_works_the_pause_button_and_then_once_the_panel_is_in_the_resume_button()
    {
        var keys = InputSystem.For(Engine).Scripted;
        Engine.Run(1);
        keys.PressKey(Key.Escape);
        Engine.Run(1);
        // Press and release are given separate frames, so the input system sees the key go down
        // and come up again before the next press.
        keys.ReleaseKey(Key.Escape);
        Engine.Run(1);
        Assert.Equal(0f, GameTime.Scale);
        Assert.True(Hud("PausePanel").ActiveSelf);
        Assert.False(Hud("PauseButton").ActiveSelf);
        Assert.Equal("Level_Pause__Level_0", LastEvent());

        // a second press while the panel is still fading in is not taken; once it is in, it resumes
        keys.PressKey(Key.Escape);
        Engine.Run(1);
        keys.ReleaseKey(Key.Escape);
        Engine.Run(1);
        Assert.True(Hud("PausePanel").ActiveSelf);
        Engine.RunSeconds(0.5f);
        // Once the panel is in, focus rests on Resume.
        Assert.Same(Hud("PausePanel/Card/Resume").GetComponent<UiButton>(), UiSystem.For(Engine).Focused);

        keys.PressKey(Key.Escape);
        Engine.Run(1);
        keys.ReleaseKey(Key.Escape);
        Engine.Run(1);
        Assert.Equal(1f, GameTime.Scale);
        Assert.False(Hud("PausePanel").ActiveSelf);
        Assert.True(Hud("PauseButton").ActiveSelf);
        Assert.Equal("Level_Resume__Level_0", LastEvent());
    }

    [Theory]
    [InlineData("DisableAllUiButtons", false, false, true)]
    [InlineData("DisableAllUiButtonsExceptJoystic", false, true, true)]
    [InlineData("EnableAllUiButtons", true, true, true)]
    public void The_button_sets_leave_the_track_pad_and_the_right_ones_alone(string operation, bool buttons, bool joystick, bool trackPad)
    {
        Engine.Run(1);
        // Switches all of it on first, so a disabling operation has something to turn off and a
        // track pad still on shows that it was left alone.
        _hud.EnableAllUiButtons();
        _hud.EnableDisableTrackPad(true);
        // The operation is looked up by name, so renaming one of these methods breaks the test at
        // run time and not at compile time.
        typeof(UIManager).GetMethod(operation)!.Invoke(_hud, null);
        foreach (var name in new[] { "Swing", "Zip", "Laser", "EffectWeapon", "UnArmed", "Combat", "GreatPunch", "Jump", "Sprint", "Crouch" })
            Assert.True(Hud("CharacterControls/" + name).ActiveSelf == buttons, name);
        Assert.Equal(joystick, Hud("CharacterControls/Joystick").ActiveSelf);
        Assert.Equal(trackPad, Hud("CharacterControls/TrackPad").ActiveSelf);
    }

    [Fact]
    public void The_laser_cooldown_started_by_its_beam_ending_fills_the_laser_button_and_holds_off_key_1_until_it_is_over()
    {
        var player = new SceneObject("Player") { Tag = "Player" };
        var laser = new SceneObject("Laser", player.Transform).AddComponent<ActionCooldown>();
        laser.actionName = GameActions.Laser;
        laser.seconds = 6f;
        // The player and its laser cooldown are in place before the HUD's first frame.
        GameManager.instance.currentPlayer = player;
        var keys = InputSystem.For(Engine).Scripted;
        Assert.True(InputSystem.For(Engine).Actions.TryGet(GameActions.Laser, out var action));
        var button = Hud("CharacterControls/Laser").GetComponent<OnScreenButton>()!;
        var fill = Hud("CharacterControls/Laser/Fill").GetComponent<UiImage>()!;
        Engine.Run(1);

        laser.Use(); // what the laser calls when its beam stops
        Engine.RunSeconds(3f);
        Assert.False(button.Interactable);
        // Three of six seconds are left, so the fill should be near 0.5; the margin of 0.05 allows
        // for frame steps.
        Assert.InRange(fill.FillAmount, 0.45f, 0.55f);
        keys.TapKey(Key.D1);
        Engine.Run(1);
        Assert.False(action.WasPressed);

        // Brings the total to 6.1 s, just past the six-second cooldown.
        Engine.RunSeconds(3.1f);
        Assert.False(laser.IsCooling);
        Assert.True(button.Interactable);
        Assert.Equal(0f, fill.FillAmount);
        keys.TapKey(Key.D1);
        Engine.Run(1);
        Assert.True(action.WasPressed);
    }

    [Fact]
    public void The_drive_pedals_push_the_move_action_while_held_and_the_wallet_follows_a_reward()
    {
        Engine.Run(1);
        _hud.EnableDisableDriveUi(true);
        _hud.EnableDisableCharacterUi(false);
        var ui = UiSystem.For(Engine);
        // The controls were toggled after the last frame, so layout is run by hand before their
        // screen rectangles are read.
        ui.Layout();
        var gas = Hud("DriveControls/Gas").GetComponent<UiRect>()!.ScreenRect;
        var left = Hud("DriveControls/SteerLeft").GetComponent<UiRect>()!.ScreenRect;
        // Different pointer ids let both pedals be held at once, like two fingers.
        ui.PointerDown(gas.Center, 1);
        ui.PointerDown(left.Center, 2);
        Engine.Run(1);
        var move = InputSystem.For(Engine).Actions.Axis2D(ActionNames.Move);
        // Gas gives +Y and left gives -X. Held together they must have length 1, about (-0.707,
        // 0.707), and not the longer (-1, 1).
        Assert.True(Vector2.Distance(Vector2.Normalize(new Vector2(-1, 1)), move) < 1e-4f, $"move is {move}");
        ui.PointerUp(1);
        ui.PointerUp(2);
        Engine.Run(1);
        Assert.Equal(Vector2.Zero, InputSystem.For(Engine).Actions.Axis2D(ActionNames.Move));

        var cash = Hud("Wallet/Cash").GetComponent<UiText>()!;
        Assert.Equal("500", cash.Text);
        GameManager.instance.CreditCashAccount(425);
        Engine.Run(1);
        Assert.Equal("925", cash.Text);
    }
}
