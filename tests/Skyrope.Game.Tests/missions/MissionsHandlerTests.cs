/*
 * Checks a mission from its start to its success or failure, and what the handler does to the HUD,
 * cash, stored records, trigger areas, count-down and game time on the way. The constructor builds
 * the scene anew for every test case. A typical test starts a mission, registers enemies, removes
 * them through the game manager or calls MissionFail, and then runs frames until the delayed
 * result is due. The order matters: starting a mission empties the enemy registries, so enemies
 * are registered after it.
 */
using System.Numerics;
using Skyrope.Game.characters;
using Skyrope.Game.frontend;
using Skyrope.Game.missions;
using Skyrope.Game.session;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Audio;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.Storage;
using Skyrope.Platform.UI;
using Xunit;

namespace Skyrope.Game.Tests.missions;

/// <summary>A small gameplay scene: a handler with two missions, a player, a camera with the fade filter, a HUD.</summary>
public sealed class MissionsHandlerTests : GameFixture
{
    private readonly MissionsHandler _handler;
    private readonly SceneObject _player;
    private readonly UIManager _hud;
    private readonly RopeGameDataManager _data;

    public MissionsHandlerTests()
    {
        _data = Engine.Assets.Register("RopeGameData", new RopeGameDataManager());
        _player = new SceneObject("Player") { Tag = "Player" };
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var fade = cam.AddComponent<ColorAdjustFilter>();
        // Off at first, so that the failure test can see the handler switch it on.
        fade.Enabled = false;
        _hud = NewHud();
        var go = new SceneObject("MissionsHandler");
        // The handler's start-up must find its data, player, camera and missions already set, so
        // its steps are held back while they are assigned.
        using (Engine.SuspendSteps())
        {
            _handler = go.AddComponent<MissionsHandler>();
            _handler.dataManager = _data;
            _handler.currentActivePlayer = _player.Transform;
            _handler.playerCam = cam.Transform;
            _handler.missions = new[] { NewMission(0, "Street Fight"), NewMission(1, "Rooftops") };
        }
        Engine.Run(1);
    }

    /// <summary>
    /// The panels and the notice start hidden, so that an active one in a test was shown by the
    /// code under test. The timer sits on the HUD object itself, with its text on a child that can
    /// be hidden alone.
    /// </summary>
    private static UIManager NewHud()
    {
        var hud = new SceneObject("HUD").AddComponent<UIManager>();
        SceneObject Panel(string n)
        {
            var p = new SceneObject(n, hud.Transform);
            p.SetActive(false);
            return p;
        }
        hud.successPanel = Panel("Success");
        hud.failPanel = Panel("Fail");
        hud.loadingPanel = Panel("Loading");
        hud.missionPanel = Panel("Mission");
        var reward = new SceneObject("Reward", hud.successPanel.Transform);
        hud.cashRewardText = reward.AddComponent<UiText>();
        var notice = new SceneObject("Notice", hud.Transform);
        hud.genericStatementText = notice.AddComponent<UiText>();
        notice.SetActive(false);
        var timerText = new SceneObject("Timer", hud.Transform);
        var timer = hud.Object.AddComponent<CustomTimer>();
        timer.timerText = timerText.AddComponent<UiText>();
        return hud;
    }

    /// <summary>
    /// The id is also the mission's index in the handler's array, and the name is the key under
    /// which its completion is stored. Triggers stand at x = 100 * (id + 1), so mission 1 has (200,
    /// 0, 5). The bounded area is at the origin, which makes the player's x his distance from it.
    /// </summary>
    private static Missions NewMission(int id, string name)
    {
        var script = new SceneObject("Mission" + id).AddComponent<MissionScriptGeneric>();
        script.missionID = id;
        script.missionName = name;
        var trigger = new SceneObject("Trigger" + id);
        trigger.Transform.Position = new Vector3(100 * (id + 1), 0, 5);
        var area = new SceneObject("Area" + id);
        area.Transform.Position = new Vector3(0, 0, 0);
        return new Missions { missionScript = script, missionTriggerArea = trigger.Transform, missionBoundedArea = area.Transform };
    }

    /// <summary>
    /// Makes the children first and then registers them through their parent. Call it after
    /// StartMission, or the start empties the registry again.
    /// </summary>
    private SceneObject RegisterMelee(int count)
    {
        var parent = new SceneObject("MeleeEnemies");
        for (int i = 0; i < count; i++) new SceneObject("Thug" + i, parent.Transform);
        GameManager.instance.UpDateTotalMeleeEnemies(parent);
        return parent;
    }

    private void KillAll(SceneObject parent)
    {
        // Walks over a copy, so that the loop holds even if removing an enemy changes the parent's
        // children.
        foreach (var t in parent.Transform.Children.ToArray())
            GameManager.instance.RemoveEnemyFromList(t.Object, NPC_Category.meleeEnemy);
    }

    [Fact]
    public void Starting_a_mission_empties_registries_and_switches_off_the_other_scripts()
    {
        // Leftovers from before the mission: both these enemies and the 4 chase points must be
        // gone after the start.
        RegisterMelee(2);
        GameManager.instance.totalPickedChasepoints = 4;
        _handler.missionID = 1;
        int started = 0;
        _handler.missions[1].missionsEvents.OnStartMission.AddListener(() => started++);
        _handler.StartMission();
        Assert.True(_handler.onMissionState);
        Assert.Equal(1, GameManager.instance.currentMissionID);
        Assert.Empty(GameManager.instance.meleeEnemies);
        Assert.Equal(0, GameManager.instance.totalPickedChasepoints);
        Assert.False(_handler.missions[0].missionScript!.Object.ActiveSelf);
        Assert.True(_handler.missions[1].missionScript!.Object.ActiveSelf);
        Assert.Equal(1, started);
    }

    [Fact]
    public void Success_comes_3_seconds_after_the_last_enemy_with_reward_and_one_stored_record()
    {
        int cashBefore = GameManager.instance.cash;
        // The second round replays the same mission: it pays again, but must not add a second
        // record.
        for (int round = 0; round < 2; round++)
        {
            _handler.StartMission();
            var enemies = RegisterMelee(2);
            KillAll(enemies);
            // The wait is 3 s: at 2.9 s the mission still runs with no panel, at 3.1 s it has
            // ended and the panel is up.
            Engine.RunSeconds(2.9f);
            Assert.True(_handler.onMissionState);
            Assert.False(_hud.successPanel!.ActiveSelf);
            Engine.RunSeconds(0.2f);
            Assert.False(_handler.onMissionState);
            Assert.True(_hud.successPanel.ActiveSelf);
            int reward = int.Parse(_hud.cashRewardText!.Text);
            Assert.InRange(reward, 400, 449);
            // The reward varies between 400 and 449, so the cash is compared with the number shown
            // on the panel.
            Assert.Equal(cashBefore + reward, GameManager.instance.cash);
            cashBefore = GameManager.instance.cash;
            // Hidden again, or the next round's check that no panel is up before 3 s would fail.
            _hud.successPanel.SetActive(false);
        }
        Assert.Equal(1, StoredSettings.GetInt("Street Fight"));
        Assert.Single(_data.levelsRecord_);
        Assert.True(_handler.missions[0].missionScript!.Object.ActiveSelf);
        Assert.True(_handler.missions[1].missionScript!.Object.ActiveSelf);
    }

    [Fact]
    public void A_mission_with_no_registered_enemies_is_never_completed_because_nothing_polls()
    {
        _handler.StartMission();
        // Completion is checked when an enemy is removed from a registry that held it. A
        // stranger's removal from an empty one must not count as the last kill, even after 5 s.
        GameManager.instance.RemoveEnemyFromList(new SceneObject("Stranger"), NPC_Category.meleeEnemy);
        Engine.RunSeconds(5f);
        Assert.True(_handler.onMissionState);
        Assert.False(_hud.successPanel!.ActiveSelf);
    }

    [Fact]
    public void After_success_the_trigger_area_comes_back_10_seconds_later()
    {
        _handler.StartMission();
        var trigger = _handler.missions[0].missionTriggerArea!.Object;
        trigger.SetActive(false);
        KillAll(RegisterMelee(1));
        // The 10 s run from the fall of the last enemy and not from the panel 3 s later: the area
        // is off at 9.9 s and on at 10.1 s.
        Engine.RunSeconds(9.9f);
        Assert.False(trigger.ActiveSelf);
        Engine.RunSeconds(0.2f);
        Assert.True(trigger.ActiveSelf);
    }

    /// <summary>
    /// The limit itself is still inside: at exactly 10 there is no warning, at 10.01 there is.
    /// </summary>
    [Theory]
    [InlineData(10f, false)]
    [InlineData(10.01f, true)]
    public void Leaving_the_bounded_area_shows_the_warning_and_count_down_once(float distance, bool warned)
    {
        _handler.StartMission();
        _handler.missions[0].useBoundedArea = true;
        _player.Transform.Position = new Vector3(distance, 0, 0);
        Engine.Run(5);
        Assert.Equal(warned, _handler.isActiveTimer);
        Assert.Equal(warned, _hud.genericStatementText!.Object.ActiveSelf);
        if (!warned) return;
        Assert.Equal("Go Back To Mission Location!!", _hud.genericStatementText.Text);
        Assert.True(CustomTimer.instance!.timerState);
        // The count-down starts at 40 s and five frames take about 0.08 s off it, so it must lie
        // just below 40.
        Assert.InRange(CustomTimer.instance.timeInSeconds, 39.8f, 40f);
        // Coming back inside cancels the warning and the timer within one frame, and the mission
        // goes on.
        _player.Transform.Position = new Vector3(3, 0, 0);
        Engine.Run(1);
        Assert.False(_handler.isActiveTimer);
        Assert.False(CustomTimer.instance.timerState);
        Assert.False(_hud.genericStatementText.Object.ActiveSelf);
    }

    [Fact]
    public void Failure_fades_over_100_frames_slowing_time_then_freezes_with_audio_paused()
    {
        _handler.StartMission();
        var filter = _handler.playerCam!.Object.GetComponent<ColorAdjustFilter>()!;
        _handler.MissionFail();
        Assert.True(filter.Enabled);
        var scales = new List<float>();
        // The fade gains 0.01 a frame and so stands at about 0.99 after 99 frames, with the fail
        // panel still hidden. The time scale is sampled along the way: 0.02 after the first frame,
        // just under 0.5 at the 61st and the same at the 99th.
        for (int i = 0; i < 99; i++)
        {
            Engine.Frame(1f / 60f);
            scales.Add(GameTime.Scale);
        }
        Assert.False(_hud.failPanel!.ActiveSelf);
        Assert.InRange(filter.FadeAmount, 0.99f, 1.001f);
        Assert.InRange(scales[0], 0.019f, 0.021f);
        Assert.InRange(scales[60], 0.49f, 0.5f);
        Assert.Equal(scales[60], scales[98]);
        // The 100th frame ends the fade: here the panel comes up, the mission ends, time stops and
        // the audio is paused.
        Engine.Frame(1f / 60f);
        Assert.True(_hud.failPanel.ActiveSelf);
        Assert.False(_handler.onMissionState);
        Assert.Equal(0f, GameTime.Scale);
        Assert.True(AudioSystem.PauseAll);

        // the next start of a gameplay scene undoes the freeze
        Engine.Scenes.Register("GamePlay", _ => new SceneObject("H").AddComponent<MissionsHandler>());
        // Time scale and audio pause are global and outlive the scene, so a new handler must put
        // them back or the next scene would stay frozen.
        Engine.Scenes.Load("GamePlay");
        Engine.Run(2);
        Assert.Equal(1f, GameTime.Scale);
        Assert.False(AudioSystem.PauseAll);
    }

    [Fact]
    public void Entering_from_the_menu_places_the_player_on_the_chosen_missions_trigger()
    {
        var gm = GameManager.instance;
        // Picks the mission at index 1; the flag below marks the entry as coming from the menu and
        // must be cleared by the handler itself.
        gm.UpdateCurrentLvl(1);
        gm.isLevelLoadingCallFromMainMenu = true;
        int globalCalls = 0;
        var global = new SceneObject("Global").AddComponent<CustomEventsAndProperties>();
        var entry = new callingCustomEvents { name = "start" };
        entry.callEvent.AddListener(() => globalCalls++);
        global.customEvent = new[] { entry };
        _handler.globalCustomEvent = global;
        // Shown beforehand, so that its hiding can be seen later.
        _hud.missionPanel!.SetActive(true);

        _handler.LoadLevelFromMainMenu();
        Assert.True(_hud.loadingPanel!.ActiveSelf);
        // The player is moved within the call, to the trigger of mission 1 at x = 100 * 2.
        Assert.Equal(new Vector3(200, 0, 5), _player.Transform.Position);
        // The rest waits half a second: at 0.45 s the flag is still set, at 0.55 s it is cleared
        // and the mission panel is hidden.
        Engine.RunSeconds(0.45f);
        Assert.True(gm.isLevelLoadingCallFromMainMenu);
        Engine.RunSeconds(0.1f);
        Assert.False(gm.isLevelLoadingCallFromMainMenu);
        Assert.False(_hud.missionPanel.ActiveSelf);
        Engine.Run(2);
        Assert.Equal(1, globalCalls);
        Assert.True(_hud.loadingPanel.ActiveSelf);
        // The loading panel stays up about a second longer than the mission panel, to cover the
        // start of the global event.
        Engine.RunSeconds(1.05f);
        Assert.False(_hud.loadingPanel.ActiveSelf);
    }

    /// <summary>Runs the frames of a whole failure sequence and a while after it.</summary>
    private void RunFailure() { for (int i = 0; i < 160; i++) Engine.Frame(1f / 60f); }

    /// <summary>
    /// The text of a row is not just a label: the test looks for "success", "count-down", "dies"
    /// and "twice" in it to choose its path, so rewording a row can change what is tested.
    /// </summary>
    [Theory]
    [InlineData("success, then the count-down runs out")]
    [InlineData("success, then the hero dies on the panel")]
    [InlineData("failure, then the last enemy falls")]
    [InlineData("failure twice")]
    public void The_first_outcome_of_a_mission_holds_and_the_other_does_nothing(string order)
    {
        _handler.StartMission();
        var enemies = RegisterMelee(1);
        int cashBefore = GameManager.instance.cash;
        if (order.StartsWith("success"))
        {
            KillAll(enemies);
            Engine.RunSeconds(1f);
            // This failure falls into the 3 s between the last kill and the panel. The outcome is
            // already decided by then, so the success must still arrive.
            if (order.Contains("count-down")) _handler.MissionFail();
            Engine.RunSeconds(2.1f);
            Assert.True(_hud.successPanel!.ActiveSelf);
            // Here the failure comes after the success panel is up and must not cover it, slow
            // time or touch the reward.
            if (order.Contains("dies")) _handler.MissionFail();
            RunFailure();
            Assert.False(_hud.failPanel!.ActiveSelf);
            Assert.Equal(1f, GameTime.Scale);
            Assert.InRange(GameManager.instance.cash - cashBefore, 400, 449);
            return;
        }
        _handler.MissionFail();
        if (order.Contains("twice"))
        {
            // the second one comes while the first still fades; once the panel is up, time stays stopped
            Engine.Run(60);
            // The first fade is at frame 60 of 100. After 45 more the panel must be up; a fade
            // begun anew would need until frame 160.
            _handler.MissionFail();
            Engine.Run(45);
            Assert.True(_hud.failPanel!.ActiveSelf);
            Assert.Equal(0f, GameTime.Scale);
        }
        else KillAll(enemies);
        RunFailure();
        // Longer than the 3 s a success would take, so a wrongly started one would have had time
        // to show its panel and pay.
        Engine.RunSeconds(4f);
        Assert.True(_hud.failPanel!.ActiveSelf);
        Assert.False(_hud.successPanel!.ActiveSelf);
        Assert.Equal(0f, GameTime.Scale);
        Assert.Equal(cashBefore, GameManager.instance.cash);
        Assert.Equal(0, StoredSettings.GetInt("Street Fight"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Either_outcome_stops_and_hides_the_count_down(bool success)
    {
        _handler.StartMission();
        var enemies = RegisterMelee(1);
        _handler.missions[0].useBoundedArea = true;
        // 50 is far beyond the limit of 10, so the count-down is running before the outcome comes.
        _player.Transform.Position = new Vector3(50, 0, 0);
        Engine.Run(2);
        Assert.True(CustomTimer.instance!.timerState);
        // Both outcomes must clear the warning within the next frame, although the success panel
        // is still about 3 s away.
        if (success) KillAll(enemies);
        else _handler.MissionFail();
        Engine.Run(1);
        Assert.False(_handler.isActiveTimer);
        Assert.False(CustomTimer.instance.timerState);
        Assert.False(CustomTimer.instance.timerText!.Object.ActiveSelf);
        Assert.False(_hud.genericStatementText!.Object.ActiveSelf);
        // the hero still outside during the success wait does not bring it back
        Engine.RunSeconds(1f);
        Assert.False(CustomTimer.instance.timerState);
    }

    [Fact]
    public void Other_missions_areas_are_off_while_one_runs_and_come_back_after_it()
    {
        var other = _handler.missions[1].missionTriggerArea!.Object;
        var own = _handler.missions[0].missionTriggerArea!.Object;
        // Switched off by hand, because no hero walks into the area here. It makes the two areas
        // differ: the other one returns with the success, this one does not yet.
        own.SetActive(false); // its own area switched itself off when the hero walked in
        _handler.StartMission();
        Assert.False(other.ActiveSelf);
        KillAll(RegisterMelee(1));
        Engine.RunSeconds(3.1f);
        Assert.True(other.ActiveSelf);
        Assert.False(own.ActiveSelf); // its own comes back on its own schedule, 10 s after success
    }

    /// <summary>
    /// The reported events tell the rows apart, since the panel appears in both. With no mission
    /// running, the last event must still be a Level_Start_ one, which shows that the failure added
    /// none after it.
    /// </summary>
    [Theory]
    [InlineData(true, "Level_Fail_")]
    [InlineData(false, "Level_Start_")]
    public void A_death_with_no_mission_running_shows_the_fail_panel_but_reports_no_mission_failure(bool missionRunning, string lastEvent)
    {
        if (missionRunning) _handler.StartMission();
        _handler.MissionFail();
        RunFailure();
        Assert.True(_hud.failPanel!.ActiveSelf);
        Assert.StartsWith(lastEvent, Platform.Services.Analytics.Current.Last(1).Single().Name);
    }

    [Fact]
    public void The_chosen_mission_from_the_menu_starts_once_whether_or_not_its_area_fired_first()
    {
        int entered = 0;
        var trigger = _handler.missions[1].missionTriggerArea!.Object;
        var onTrigger = trigger.AddComponent<CustomEventOnTrigger>();
        // Acts as an area that switches itself off on entry. The second EnterChosenMission then
        // finds it inactive and must not fire it again, so the count stays at 1.
        onTrigger.customEventOnTrigger!.AddListener(() => { entered++; trigger.SetActive(false); });
        GameManager.instance.UpdateCurrentLvl(1);
        _handler.EnterChosenMission();
        _handler.EnterChosenMission();
        Assert.Equal(1, entered);
    }

    [Fact]
    public void Animation_reset_needs_tags_on_layer_zero()
    {
        var input = _player.AddComponent<ThirdPersonInput>();
        // Layer 0 has a record without tags, while layer 3 carries one. The tag on layer 3 alone
        // must not schedule a reset, so no delayed call is pending.
        input.AnimationStateRecords.Add(new AnimationStateRecord { layer = 0, tags = new List<string>() });
        input.AnimationStateRecords.Add(new AnimationStateRecord { layer = 3, shortPathHash = 5, tags = new List<string> { "CustomAction" } });
        _handler.vTPinput = input;
        _handler.ResetVanimatorAndInputs();
        Assert.Equal(0, Engine.PendingDelayedCalls);

        input.AnimationStateRecords[0].tags.AddRange(new[] { "CustomAction", "Attack" });
        input.AnimationStateRecords[0].shortPathHash = 9;
        GameTime.Scale = 0.5f;
        _handler.ResetVanimatorAndInputs();
        // The time scale goes back to 1 within the call, whereas the records are cleared by a
        // later step.
        Assert.Equal(1f, GameTime.Scale);
        Engine.RunSeconds(2.6f);
        // Once layer 0 has set the reset off, it reaches the records of both layers, so the tag
        // and the hash on layer 3 are cleared too.
        Assert.All(input.AnimationStateRecords, r => Assert.Empty(r.tags));
        Assert.All(input.AnimationStateRecords, r => Assert.Equal(0, r.shortPathHash));
    }
}
