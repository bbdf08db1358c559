/*
 * Checks the loading screen and the screen fade frame by frame. The constructor registers an empty
 * scene named Target and notes the frame in which it loads, which the loading tests compare with
 * the bar and the completion event. LoadingScreen and FadeScene build their objects in code, and
 * the tests then step the engine and watch. The fade tests write each event into one shared list,
 * so its order shows whether the screen's or the mission's event came first.
 */
using Skyrope.Game.missions;
using Skyrope.Game.session;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.UI;
using Xunit;

namespace Skyrope.Game.Tests.frontend;

/// <summary>The loading screen's two paths, and the screen fade with its forwarding to the running mission.</summary>
public sealed class SceneLoadingAndFadeTests : GameFixture
{
    /// <summary>
    /// Stays -1 until Target has loaded, so it serves both as a flag and as the frame number.
    /// </summary>
    private int _targetLoadedFrame = -1;

    public SceneLoadingAndFadeTests()
    {
        Engine.Scenes.Register("Target", _ => { });
        Engine.Scenes.Loaded += s => { if (s.Name == "Target") _targetLoadedFrame = (int)Engine.Time.FrameCount; };
    }

    private AsyncSceneLoading LoadingScreen(bool useAsync, bool dontLoad)
    {
        var o = new SceneObject("LoadingPanel");
        // Kept inactive until the fields are set, so that activation at the end sees the chosen
        // options and not the defaults.
        o.SetActive(false);
        var screen = o.AddComponent<AsyncSceneLoading>();
        screen.fillBar = new SceneObject("Fill", o.Transform).AddComponent<UiImage>();
        screen.fillBar.FillMethod = ImageFill.Horizontal;
        screen.percentAgeText = new SceneObject("Percent", o.Transform).AddComponent<UiText>();
        screen.useAsyncLoading = useAsync;
        screen.dontLoadMySceneOnComplete = dontLoad;
        screen.loadingSceneName = "Target";
        screen.speed = 2f; // the self-running bar fills in a few frames
        o.SetActive(true);
        return screen;
    }

    /// <summary>
    /// "Untitled" is the scene the test begins in, so expecting it means that Target must not have
    /// been loaded.
    /// </summary>
    [Theory]
    [InlineData(false, false, "Target", 1)]   // synchronous load when the bar is full
    [InlineData(true, false, "Target", 0)]    // background load let in near the end; no completion event on this path
    [InlineData(false, true, "Untitled", 1)]  // a pure progress display
    [InlineData(true, true, "Untitled", 1)]   // showing only wins over the background load
    public void The_loading_screen_loads_by_its_path_and_reports_completion_where_the_path_says(bool useAsync, bool dontLoad, string sceneAfter, int completions)
    {
        var screen = LoadingScreen(useAsync, dontLoad);
        int completed = 0;
        screen.onCompleteLoading!.AddListener(() => completed++);
        // The cap of 400 frames turns a bar that never fills into a failed assertion instead of an
        // endless loop.
        for (int i = 0; i < 400 && !screen.isLoadingDone; i++) Engine.Run(1);
        // Two more frames let a requested scene switch take effect and would expose a second
        // completion event.
        Engine.Run(2);

        Assert.True(screen.isLoadingDone, "the bar never finished");
        Assert.Equal(sceneAfter, Engine.Scenes.ActiveScene.Name);
        Assert.Equal(completions, completed);
    }

    [Fact]
    public void The_self_running_bar_keeps_its_pace_however_long_the_game_has_run()
    {
        int FramesToFull()
        {
            var screen = LoadingScreen(useAsync: false, dontLoad: true);
            // Replaces the fast test speed before the first frame runs.
            screen.speed = 0.1f;
            int frames = 0;
            while (!screen.isLoadingDone && frames < 100000) { Engine.Run(1); frames++; }
            // Switched off so the finished screen does not keep running during the wait and the
            // second measurement.
            screen.Object.SetActive(false);
            return frames;
        }

        int fresh = FramesToFull();
        // 3600 frames pass between the two measurements. A bar paced by total running time would
        // fill at a different rate the second time.
        Engine.Run(60 * 60); // a minute in the menu
        int later = FramesToFull();

        // at the default speed the bar fills in about two seconds of frames, the same both times
        Assert.InRange(fresh, 100, 140);
        // One frame of difference is allowed for rounding.
        Assert.InRange(later, fresh - 1, fresh + 1);
    }

    [Fact]
    public void Without_background_loading_the_scene_switches_in_the_frame_the_bar_is_full_right_after_the_completion_event()
    {
        var screen = LoadingScreen(useAsync: false, dontLoad: false);
        string? sceneAtCompletion = null;
        long completionFrame = -1;
        // The listener notes which scene is active at the moment of the event. "Untitled" there,
        // with the load in the same frame, puts the event just before the switch.
        screen.onCompleteLoading!.AddListener(() =>
        {
            sceneAtCompletion = Engine.Scenes.ActiveScene.Name;
            completionFrame = Engine.Time.FrameCount;
        });
        var text = screen.percentAgeText!;
        string lastText = "";
        for (int i = 0; i < 400 && completionFrame < 0; i++)
        {
            Engine.Run(1);
            // Not updated in the completing frame, so it holds the text from the frame before.
            // That text must not be "100", or the full bar would have waited a frame before
            // switching.
            if (completionFrame < 0) lastText = text.Text;
        }
        Assert.Equal("Untitled", sceneAtCompletion);
        Assert.Equal(completionFrame, _targetLoadedFrame);
        Assert.NotEqual("100", lastText);
    }

    [Fact]
    public void A_background_load_jumps_from_the_self_running_bar_to_the_engine_progress_and_lets_the_scene_in_at_85_percent()
    {
        // The engine's progress moves in tenths, which makes the percentages expected below whole
        // tens.
        Engine.Scenes.BackgroundStep = 0.1f;
        var screen = LoadingScreen(useAsync: true, dontLoad: false);
        var shown = new List<string>();
        bool heldWhileLoading = true;
        using var log = Log.Capture();
        string? last = null;
        for (int i = 0; i < 400; i++)
        {
            Engine.Run(1);
            var text = screen.percentAgeText!.Text;
            // Tested first, so the frame of the switch is recorded once and left out of the
            // activation check below, which covers the frames before it.
            if (_targetLoadedFrame >= 0) { shown.Add("switched at " + text); break; }
            // No background load exists yet while the bar runs by itself, so those frames are not
            // recorded.
            if (screen.asyncLoad == null) continue;
            // Records a text when it changes, so the list holds steps and not one entry per frame.
            if (text != last) shown.Add(last = text);
            // A single frame with activation allowed makes this false for good.
            heldWhileLoading &= !screen.asyncLoad.AllowActivation;
        }

        // first the self-running bar just past 30 %, then only the engine's progress, never 31..39; the scene comes
        // in at the end of the frame that shows 100
        Assert.InRange(int.Parse(shown[0]), 30, 34);
        Assert.Equal(new[] { "40", "50", "60", "70", "80", "switched at 100" }, shown.Skip(1));
        Assert.True(heldWhileLoading, "the new scene was allowed in before the bar was nearly full");
        Assert.Contains(log.Lines, l => l.Contains("Is done"));
    }

    // ---- the fade ------------------------------------------------------------------------------

    private (FadeScreen fade, MissionsHandler handler, List<string> calls) FadeScene()
    {
        var calls = new List<string>();
        var handler = new SceneObject("MissionsHandler").AddComponent<MissionsHandler>();
        // Two missions, so the log can tell which one a fade was forwarded to.
        handler.missions = new[] { new Missions(), new Missions() };
        for (int i = 0; i < 2; i++)
        {
            // A copy for each pass: the lambdas would otherwise share the loop variable and log
            // "mission2" for both missions.
            int id = i;
            handler.missions[i].callEventOnScreenFadeInOut.callEventOnFadeScreen.AddListener(() => calls.Add($"mission{id} black"));
            handler.missions[i].callEventOnScreenFadeInOut.callEventOnFadeOutScreen.AddListener(() => calls.Add($"mission{id} clear"));
        }
        var panel = new SceneObject("FadeScreen");
        panel.AddComponent<UiImage>();
        var fade = panel.AddComponent<FadeScreen>();
        fade.FadeScreenPanel = panel;
        fade.callMyEeventsAtFadeInOut!.callEventOnFadeScreen.AddListener(() => calls.Add("screen black"));
        fade.callMyEeventsAtFadeInOut.callEventOnFadeOutScreen.AddListener(() => calls.Add("screen clear"));
        Engine.Run(1);
        return (fade, handler, calls);
    }

    [Fact]
    public void Each_fade_takes_ten_frames_and_ends_with_the_screens_event_then_the_running_missions_once()
    {
        var (fade, handler, calls) = FadeScene();
        fade.StartFadeInScreen();
        // The fade moves by a tenth per frame, so nine frames must stay silent and the tenth
        // brings both events.
        Engine.Run(9);
        Assert.Empty(calls);
        Engine.Run(1);
        Assert.Equal(new[] { "screen black", "mission0 black" }, calls);
        Assert.Equal(1f, fade.fadingImage!.Color.A);

        // the next fades forward to the mission running then, and the forwarder is not stacked up
        handler.missionID = 1;
        fade.StartFadeOutWithDelay(0f);
        // Two frames more than the fade needs, as room for the delayed start.
        Engine.Run(12);
        fade.StartFadeInScreen();
        Engine.Run(10);
        Assert.Equal(new[] { "screen black", "mission0 black", "screen clear", "mission1 clear", "screen black", "mission1 black" }, calls);
        Assert.Equal(1f, fade.fadingImage.Color.A);
    }

    [Fact]
    public void A_fade_back_asked_for_during_a_fade_to_black_waits_for_it_then_fades_from_full_black()
    {
        var (fade, _, calls) = FadeScene();
        fade.StartFadeInScreen();
        Engine.Run(3);
        // Set with the fade to black three frames in, so the request has to wait for the seven
        // frames that are left.
        fade.fadeOut = true;
        var alphas = new List<float>();
        // Seven frames to black and ten back make 17, which leaves a few of the 20 to spare.
        for (int i = 0; i < 20; i++)
        {
            Engine.Run(1);
            alphas.Add(fade.alphaColorValue);
        }
        Assert.Equal(new[] { "screen black", "mission0 black", "screen clear", "mission0 clear" }, calls);
        // Looks for exactly 1, so the fade must end on full black and not merely close to it;
        // IndexOf gives -1 when it does not.
        int top = alphas.IndexOf(1f);
        Assert.True(top >= 0, "never reached full black");
        for (int i = 1; i <= top; i++) Assert.True(alphas[i] >= alphas[i - 1], "the fade to black went back before it finished");
        // The frame after full black is already one tenth down, so the waiting fade starts at once
        // and from the top.
        Assert.Equal(0.9f, alphas[top + 1], 3);
        Assert.Equal(0f, alphas[^1]);
    }

    /// <summary>
    /// One second is 60 frames at scale 1, so 55 frames fall short of the delay and 65 go past it.
    /// </summary>
    [Theory]
    [InlineData(1f, 55, 0)]
    [InlineData(1f, 65, 1)]
    [InlineData(0f, 600, 0)]   // the one-second delay is game time, which does not pass at scale 0
    public void The_delayed_fade_back_waits_a_second_of_game_time(float scale, int frames, int fadeBacks)
    {
        var (fade, _, calls) = FadeScene();
        GameTime.Scale = scale;
        fade.StartFadeOutScreen();
        Engine.Run(frames);
        Assert.Equal(fadeBacks, calls.Count(c => c == "screen clear"));
    }
}
