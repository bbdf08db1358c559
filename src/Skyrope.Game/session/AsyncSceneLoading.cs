using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Scenes;
using Skyrope.Platform.UI;

namespace Skyrope.Game.session;

/// <summary>
/// The loading screen: a bar and a percentage that first run by themselves and then, for a background load,
/// follow the engine's progress, holding the new scene back until the bar is nearly full. Enabling it starts over.
/// </summary>
public sealed class AsyncSceneLoading : Component
{
    public UiImage? fillBar;
    public UiText? percentAgeText;
    public bool isLoadingDone;
    public bool useAsyncLoading;
    public bool dontLoadMySceneOnComplete;
    public bool aSyncLoadingState;
    public float speed = 0.1f;
    public string loadingSceneName = "Enter Your Loading Scene Name";
    public SceneEvent? onStartLoading;
    public SceneEvent? onCompleteLoading = new();
    [NonSerialized] public SceneLoadOperation? asyncLoad;

    /// <summary>How much of the bar the self-running part fills per real second at speed 1.</summary>
    public const float SelfRunningRate = 5f;

    [NonSerialized] private int _shownPercent = -1;

    private float Fill
    {
        get => fillBar != null ? fillBar.FillAmount : _fill;
        set
        {
            _fill = Math.Clamp(value, 0f, 1f);
            if (fillBar != null) fillBar.FillAmount = _fill;
        }
    }

    [NonSerialized] private float _fill;

    protected override void OnEnabled()
    {
        Fill = 0f;
        _shownPercent = -1;
        onStartLoading ??= new SceneEvent();
        onStartLoading.Invoke();
        if (dontLoadMySceneOnComplete) useAsyncLoading = false;
    }

    protected override void OnFrame()
    {
        if (isLoadingDone) return;
        if (!(asyncLoad != null && useAsyncLoading))
        {
            // the self-running part moves with the real length of the frame, so it runs at the same pace however
            // long the game has been running (and whatever the time scale): at the default speed it passes 30 %
            // after about 0.6 s
            Fill += Engine.Time.UnscaledDelta * speed * SelfRunningRate;
            ShowPercent(Fill);
        }
        if (Fill >= 1f)
        {
            isLoadingDone = true;
            if (!useAsyncLoading && !dontLoadMySceneOnComplete) LoadSceneWithoutAsync();
            onCompleteLoading?.Invoke();
            return;
        }
        if (Fill > 0.3f && useAsyncLoading && !dontLoadMySceneOnComplete)
        {
            if (!aSyncLoadingState)
            {
                AsyncLoadScene();
                if (asyncLoad != null) asyncLoad.AllowActivation = false;
                aSyncLoadingState = true;
            }
            if (asyncLoad != null && asyncLoad.Progress > 0.31f)
            {
                Fill = asyncLoad.Progress;
                ShowPercent(Fill);
            }
            if (asyncLoad != null && asyncLoad.Progress >= 0.85f)
            {
                isLoadingDone = true;
                Fill = 1f;
                ShowPercent(1f);
                aSyncLoadingState = false;
                Log.Debug("Is done");
                asyncLoad.AllowActivation = true;
            }
        }
    }

    /// <summary>Writes the whole percentage, only when it changes.</summary>
    private void ShowPercent(float fill)
    {
        int percent = (int)(fill * 100f);
        if (percent == _shownPercent) return;
        _shownPercent = percent;
        if (percentAgeText != null) percentAgeText.Text = percent.ToString();
    }

    public void AsyncLoadScene() => asyncLoad = GameScenes.LoadInBackground(loadingSceneName);

    public void LoadSceneWithoutAsync() => GameScenes.Load(loadingSceneName);

    public void AssignAndOverrideSceneName(string name) => loadingSceneName = name;
}
