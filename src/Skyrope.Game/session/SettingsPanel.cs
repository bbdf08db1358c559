using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.UI;

namespace Skyrope.Game.session;

/// <summary>
/// The menu's settings beyond the volumes, on pages picked by tabs: graphics and window, mouse, pad and on-screen
/// buttons, and the key bindings. Every control shows the stored value when the panel opens and changes it at once.
/// </summary>
public sealed class SettingsPanel : Component
{
    public List<SceneObject> pages = new();
    public List<UiImage> tabs = new();
    /// <summary>Objects of the first page that live outside it (the volume sliders).</summary>
    public List<SceneObject> firstPageExtras = new();
    public Color tabIdle = Color.FromHex("#1b2a44");
    public Color tabActive = Color.FromHex("#35d0ff");

    public UiText? qualityText;
    public UiSlider? renderScaleSlider;
    public UiSlider? drawDistanceSlider;
    public UiToggle? fullScreenToggle;
    public UiToggle? fpsToggle;
    public UiSlider? sensitivitySlider;
    public UiToggle? invertLookToggle;
    public UiSlider? deadZoneSlider;
    public UiToggle? onScreenButtonsToggle;
    public UiToggle? promoCardsToggle;

    public int page;

    private static readonly string[] QualityNames = { "LOW", "MEDIUM", "HIGH" };

    protected override void OnEnabled()
    {
        renderScaleSlider?.SetValueWithoutNotify(PlayerSettings.Scale);
        drawDistanceSlider?.SetValueWithoutNotify(PlayerSettings.DrawDistance);
        fullScreenToggle?.SetWithoutNotify(PlayerSettings.FullScreenOn || Platform.Hosting.WindowMode.IsFullScreen);
        fpsToggle?.SetWithoutNotify(PlayerSettings.FpsShown);
        sensitivitySlider?.SetValueWithoutNotify(PlayerSettings.Sensitivity);
        invertLookToggle?.SetWithoutNotify(PlayerSettings.Inverted);
        deadZoneSlider?.SetValueWithoutNotify(PlayerSettings.DeadZone);
        onScreenButtonsToggle?.SetWithoutNotify(PlayerSettings.OnScreenButtonsChoice ?? OnScreenButtonsDefault());
        promoCardsToggle?.SetWithoutNotify(PlayerSettings.PromoCardsOn);
        ShowQuality();
        ShowPage(page);
    }

    /// <summary>What the on-screen buttons do while the player has not chosen: on for touch, off with a keyboard.</summary>
    private bool OnScreenButtonsDefault() => !frontend.OnScreenControlsSwitch.KeyboardInUse(Engine);

    public void ShowPage(int index)
    {
        page = Math.Clamp(index, 0, Math.Max(0, pages.Count - 1));
        for (int i = 0; i < pages.Count; i++) pages[i]?.SetActive(i == page);
        foreach (var o in firstPageExtras) o?.SetActive(page == 0);
        for (int i = 0; i < tabs.Count; i++)
            if (tabs[i] != null) tabs[i].Color = i == page ? tabActive : tabIdle;
    }

    public void NextQuality() => StepQuality(+1);
    public void PreviousQuality() => StepQuality(-1);

    private void StepQuality(int step)
    {
        PlayerSettings.SetQuality(Math.Clamp((int)PlayerSettings.QualityIn(Engine) + step, 0, 2));
        ShowQuality();
    }

    private void ShowQuality()
    {
        if (qualityText != null) qualityText.Text = QualityNames[(int)PlayerSettings.QualityIn(Engine)];
    }

    public void SetRenderScale(float value) => PlayerSettings.SetRenderScale(value);
    public void SetDrawDistance(float value) => PlayerSettings.SetDrawDistance(value);
    public void SetFullScreen(bool on) => PlayerSettings.SetFullScreen(on);
    public void SetShowFps(bool on) => PlayerSettings.SetShowFps(on);
    public void SetSensitivity(float value) => PlayerSettings.SetSensitivity(value);
    public void SetInvertLook(bool on) => PlayerSettings.SetInvertLook(on);
    public void SetDeadZone(float value) => PlayerSettings.SetDeadZone(value);
    public void SetOnScreenButtons(bool on) => PlayerSettings.SetOnScreenButtons(on);
    public void SetPromoCards(bool on) => PlayerSettings.SetPromoCards(on);

    /// <summary>The renderer's current quality, for checks.</summary>
    public RenderQuality RendererQuality => Engine.GetService<Renderer>()?.Quality ?? PlayerSettings.Quality;
}
