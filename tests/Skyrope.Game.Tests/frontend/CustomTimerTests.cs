/*
 * Checks the count-down timer: its text, the moment it ends and the clock it follows. A timer
 * needs AssignTimeInSeconds and then ActiveTimer before it runs, and it ends when the time left
 * reaches 0.9 s, not 0.
 */
using Skyrope.Game.frontend;
using Skyrope.Platform.Core;
using Skyrope.Platform.UI;
using Xunit;

namespace Skyrope.Game.Tests.frontend;

public sealed class CustomTimerTests : GameFixture
{
    [Fact]
    public void A_count_down_from_40_shows_minutes_and_seconds_and_ends_at_nine_tenths()
    {
        var text = new SceneObject("Text").AddComponent<UiText>();
        var timer = new SceneObject("Timer").AddComponent<CustomTimer>();
        timer.timerText = text;
        int finished = 0;
        Engine.Run(1);
        timer.onFinishTime!.AddListener(() => finished++);
        timer.AssignTimeInSeconds(65f);
        timer.ActiveTimer();
        Engine.Run(1);
        // Seconds are not padded: 65 s reads 1 : 5.
        Assert.Equal("1 : 5", text.Text);
        // Assigning a new time while the timer runs needs no second ActiveTimer. From 1.5 s the
        // steps below leave 1.1 (0 : 1), 0.95 (0 : 0, still running) and 0.85, which is past the
        // end.
        timer.AssignTimeInSeconds(1.5f);
        Engine.RunSeconds(0.4f);
        Assert.Equal("0 : 1", text.Text);
        Engine.RunSeconds(0.15f); // the last tenth of a second before the end shows 0 : 0
        Assert.Equal("0 : 0", text.Text);
        Assert.True(timer.timerState);
        Engine.RunSeconds(0.1f);
        Assert.False(timer.timerState);
        Assert.Equal(1, finished);
        Assert.True(timer.timeInSeconds <= 0.9f);
    }

    [Theory]
    [InlineData(1f, 60, 30f)]        // one game second a second, whatever the frame rate
    [InlineData(1f, 300, 30f)]
    [InlineData(0.5f, 60, 35f)]      // slowed time counts slower
    [InlineData(0f, 60, 40f)]        // paused: it holds
    public void A_count_down_runs_on_game_time(float timeScale, int framesPerSecond, float left)
    {
        var timer = new SceneObject("Timer").AddComponent<CustomTimer>();
        Engine.Run(1);
        timer.AssignTimeInSeconds(40f);
        timer.ActiveTimer();
        GameTime.Scale = timeScale;
        // 10 real seconds at scale 0.5 take 5 s off the 40, leaving 35.
        Engine.RunSeconds(10f, 1f / framesPerSecond);
        Assert.Equal(left, timer.timeInSeconds, 1);
    }
}
