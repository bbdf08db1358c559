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
        Assert.Equal("1 : 5", text.Text);
        timer.AssignTimeInSeconds(1.5f);
        Engine.Run(20);
        Assert.Equal("0 : 1", text.Text);
        Engine.Run(8); // the last tenth of a second before the end shows 0 : 0
        Assert.Equal("0 : 0", text.Text);
        Assert.True(timer.timerState);
        Engine.Run(10);
        Assert.False(timer.timerState);
        Assert.Equal(1, finished);
        Assert.True(timer.timeInSeconds <= 0.9f);
    }
}
