using System.Numerics;
using Skyrope.Game.frontend;
using Skyrope.Platform.Core;
using Skyrope.Platform.Hosting;
using Skyrope.Platform.Input;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.Services;
using Skyrope.Platform.Storage;

namespace Skyrope.Game.session;

/// <summary>
/// The player's settings beyond the volumes: graphics, window, mouse, pad and on-screen buttons, the frame counter
/// and the key bindings. Each is kept in stored settings and takes effect the moment it is set; <see cref="ApplyAll"/>
/// puts the stored ones in force when a run starts.
/// </summary>
public static class PlayerSettings
{
    public const string GraphicsQuality = "GraphicsQuality";
    public const string RenderScale = "RenderScale";
    public const string DrawDistanceScale = "DrawDistanceScale";
    public const string FullScreen = "FullScreen";
    public const string MouseSensitivity = "MouseSensitivity";
    public const string InvertLook = "InvertLook";
    public const string PadDeadZone = "PadDeadZone";
    public const string OnScreenButtons = "OnScreenButtons";
    public const string ShowFps = "ShowFps";
    /// <summary>The game's own promotional cards in the advert slots (off unless the player turns them on).</summary>
    public const string PromoCardsKey = "PromoCards";

    public const float DefaultDeadZone = 0.15f;
    public const float MinSensitivity = 0.2f, MaxSensitivity = 3f;
    public const float MinRenderScale = 0.5f, MaxRenderScale = 1f;
    public const float MinDrawDistance = 0.5f, MaxDrawDistance = 1.5f;
    public const float MaxDeadZone = 0.6f;

    public static RenderQuality Quality => (RenderQuality)Math.Clamp(StoredSettings.GetInt(GraphicsQuality, (int)RenderQuality.Medium), 0, 2);

    /// <summary>The quality in force: the renderer's (as the command line set it) until the player picks one.</summary>
    public static RenderQuality QualityIn(Engine engine) =>
        StoredSettings.HasKey(GraphicsQuality) ? Quality : engine.GetService<Renderer>()?.Quality ?? Quality;
    public static float Sensitivity => Stored(MouseSensitivity, 1f, MinSensitivity, MaxSensitivity);
    public static float Scale => Stored(RenderScale, 1f, MinRenderScale, MaxRenderScale);
    public static float DrawDistance => Stored(DrawDistanceScale, 1f, MinDrawDistance, MaxDrawDistance);
    public static float DeadZone => Stored(PadDeadZone, DefaultDeadZone, 0f, MaxDeadZone);
    public static bool Inverted => StoredSettings.GetInt(InvertLook) == 1;
    public static bool FullScreenOn => StoredSettings.GetInt(FullScreen) == 1;
    public static bool FpsShown => StoredSettings.GetInt(ShowFps) == 1;
    public static bool PromoCardsOn => StoredSettings.GetInt(PromoCardsKey) == 1;

    /// <summary>The player's choice for the on-screen buttons, or null while he has not made one.</summary>
    public static bool? OnScreenButtonsChoice => StoredSettings.HasKey(OnScreenButtons) ? StoredSettings.GetInt(OnScreenButtons) == 1 : null;

    /// <summary>A stored number inside its range; a value out of range or not a number reads as the default.</summary>
    private static float Stored(string key, float fallback, float min, float max)
    {
        if (!StoredSettings.HasKey(key)) return fallback;
        float v = StoredSettings.GetFloat(key, fallback);
        return float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
    }

    /// <summary>
    /// Puts the stored settings in force. The window mode and the quality are left as the command line opened
    /// them until the player has chosen them in the settings.
    /// </summary>
    public static void ApplyAll(Engine engine)
    {
        ApplyInput(engine);
        if (StoredSettings.HasKey(GraphicsQuality) || StoredSettings.HasKey(RenderScale) || StoredSettings.HasKey(DrawDistanceScale)) ApplyGraphics(engine);
        if (StoredSettings.HasKey(FullScreen)) WindowMode.SetFullScreen(FullScreenOn);
        FpsCounter.For(engine).Visible = FpsShown;
        ApplyPromoCards();
    }

    /// <summary>The game's own offer cards take the advert slot while the player wants them.</summary>
    private static void ApplyPromoCards()
    {
        if (PromoCardsOn) Adverts.Service ??= new PromoCards();
        else if (Adverts.Service is PromoCards) Adverts.Service = null;
    }

    public static void ApplyInput(Engine engine)
    {
        var actions = InputSystem.For(engine).Actions;
        KeyBindings.Load(actions);
        ApplyLook(actions);
        actions.StickDeadZone = DeadZone;
    }

    private static void ApplyLook(InputActions actions)
    {
        if (!actions.TryGet(ActionNames.Look, out var look)) return;
        float s = Sensitivity;
        look.ValueScale = new Vector2(s, Inverted ? -s : s);
    }

    public static void ApplyGraphics(Engine engine)
    {
        var r = engine.GetService<Renderer>();
        if (r == null) return;
        if (StoredSettings.HasKey(GraphicsQuality)) r.Quality = Quality;
        r.RenderScale = Scale;
        r.DrawDistanceScale = DrawDistance;
    }

    // ---- changes from the settings panel: stored and in force at once ---------------------------------

    public static void SetQuality(int level)
    {
        StoredSettings.SetInt(GraphicsQuality, Math.Clamp(level, 0, 2));
        ApplyGraphics(Engine.Required);
    }

    public static void SetRenderScale(float value) { StoredSettings.SetFloat(RenderScale, Math.Clamp(value, MinRenderScale, MaxRenderScale)); ApplyGraphics(Engine.Required); }
    public static void SetDrawDistance(float value) { StoredSettings.SetFloat(DrawDistanceScale, Math.Clamp(value, MinDrawDistance, MaxDrawDistance)); ApplyGraphics(Engine.Required); }

    public static void SetFullScreen(bool on)
    {
        StoredSettings.SetInt(FullScreen, on ? 1 : 0);
        WindowMode.SetFullScreen(on);
    }

    public static void SetSensitivity(float value) { StoredSettings.SetFloat(MouseSensitivity, Math.Clamp(value, MinSensitivity, MaxSensitivity)); ApplyLook(InputSystem.Current.Actions); }
    public static void SetInvertLook(bool on) { StoredSettings.SetInt(InvertLook, on ? 1 : 0); ApplyLook(InputSystem.Current.Actions); }
    public static void SetDeadZone(float value) { StoredSettings.SetFloat(PadDeadZone, Math.Clamp(value, 0f, MaxDeadZone)); InputSystem.Current.Actions.StickDeadZone = DeadZone; }
    public static void SetOnScreenButtons(bool on) => StoredSettings.SetInt(OnScreenButtons, on ? 1 : 0);
    public static void SetShowFps(bool on) { StoredSettings.SetInt(ShowFps, on ? 1 : 0); FpsCounter.For(Engine.Required).Visible = on; }
    public static void SetPromoCards(bool on)
    {
        StoredSettings.SetInt(PromoCardsKey, on ? 1 : 0);
        ApplyPromoCards();
    }
}
