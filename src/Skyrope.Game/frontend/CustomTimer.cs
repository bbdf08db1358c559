using Skyrope.Platform.Core;
using Skyrope.Platform.UI;

namespace Skyrope.Game.frontend;

public enum TimerType
{
    simpleTimer = 0,
    countDown = 10,
}

/// <summary>A minutes-and-seconds timer that counts up, or counts down and fires its finish event.</summary>
public sealed class CustomTimer : Component
{
    public bool timerState;
    public TimerType timerType = TimerType.countDown;
    public UiText? timerText;
    public float timeInSeconds;
    public string minutes = "";
    public string seconds = "";
    public SceneEvent? onFinishTime;

    public static CustomTimer? instance;

    [NonSerialized] private int _shownSeconds = int.MinValue;

    protected override void OnFirstActive()
    {
        onFinishTime ??= new SceneEvent();
        instance = this;
        if (timerType == TimerType.simpleTimer) timerState = true;
    }

    /// <summary>The registration goes with its object (a level left behind is not kept by it).</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnFrame()
    {
        if (!timerState) return;
        int whole = (int)timeInSeconds;
        if (whole != _shownSeconds || timerText != null && timerText.Text.Length == 0)
        {
            // the text only changes when a whole second passes, so most frames build no string
            _shownSeconds = whole;
            minutes = (whole / 60).ToString();
            seconds = (whole % 60).ToString();
            if (timerText != null) timerText.Text = minutes + " : " + seconds;
        }
        if (timerType == TimerType.simpleTimer)
        {
            timeInSeconds += GameTime.Delta;
            return;
        }
        // seconds of game time: it runs with the time scale and holds while the game is paused
        timeInSeconds -= GameTime.Delta;
        if (timeInSeconds <= 0.9f)
        {
            timerState = false;
            onFinishTime?.Invoke();
        }
    }

    public void AssignTimeInSeconds(float seconds) => timeInSeconds = seconds;

    public void ActiveTimer()
    {
        if (timerText != null) timerText.Object.SetActive(true);
        timerState = true;
    }

    public void DactiveTimer()
    {
        timerState = false;
        if (timerText != null) timerText.Object.SetActive(false);
    }
}
