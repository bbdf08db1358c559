using System.Numerics;
using Skyrope.Game.frontend;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.Storage;
using Skyrope.Platform.Hosting;
using Skyrope.Platform.UI;
using Xunit;

namespace Skyrope.Game.Tests.frontend;

/// <summary>A test that needs a window: skipped, with the reason, when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "Xvfb"))) return;
        Skip = "no display: DISPLAY is unset and Xvfb is not installed";
    }
}

/// <summary>The HUD drawn over the city of the gameplay scene, with the mission statement being typed, checked by its pixels.</summary>
public sealed class HudScreenshotTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "skyrope-hud-shot-" + Guid.NewGuid().ToString("N"));
    private readonly SettingsStore _previous = StoredSettings.Current;

    public void Dispose()
    {
        if (!ReferenceEquals(StoredSettings.Current, _previous)) StoredSettings.Current.Dispose();
        StoredSettings.Current = _previous;
        Platform.Diagnostics.Log.OpenFile(null);
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    /// <summary>Where the picture is written for people to look at.</summary>
    public static string PicturePath => Path.Combine(AppContext.BaseDirectory, "pictures", "hud-statement.png");

    [WindowFact]
    public void Over_the_city_the_hud_shows_the_typed_statement_the_mission_name_health_and_wallet()
    {
        Assert.True(VirtualDisplay.Ensure(out var why), why);
        Assert.True(WindowHost.Open(new WindowOptions { Width = Width, Height = Height, VSync = false, TargetFps = 0, Resizable = false }, out why), why);
        Texture? shot;
        var rects = new Dictionary<string, Rect>();
        try
        {
            using var engine = GameHost.Boot(new HostOptions { DataDirectory = _dataDir });
            Renderer.Install(engine);
            engine.Scenes.LoadNow("GamePlay");
            Draw(engine, 3, null);
            var hud = UIManager.instance!;

            const string statement = "Thugs are robbing the bank on 5th Street. Swing over, take them down and get the cash back!";
            Draw(engine, 1, () =>
            {
                hud.ActiveMissionPanel();
                hud.SetMissionTypeOrName("BANK ROBBERY");
                hud.StartTypingMissionStatement(statement);
            });
            shot = Draw(engine, 40, null);
            Assert.Equal(statement.Substring(0, hud.statementText!.Text.Length), hud.statementText.Text);
            Assert.InRange(hud.statementText.Text.Length, 20, statement.Length - 1);
            Directory.CreateDirectory(Path.GetDirectoryName(PicturePath)!);
            Assert.True(ScreenCapture.SavePng(shot!, PicturePath));
            // where each element was laid out on the drawn frame, read from the elements themselves
            foreach (var path in new[] { "HUD/StatementPanel/Box", "HUD/StatementPanel/Box/Accent", "HUD/StatementPanel/Box/Statement",
                         "HUD/StatementPanel/Box/Continue", "HUD/Status/Fill", "HUD/Wallet/CoinIcon", "HUD/MissionPanel" })
                rects[path] = (engine.Find(path) ?? throw new InvalidOperationException("no " + path)).GetComponent<UiRect>()!.ScreenRect;
        }
        finally
        {
            WindowHost.Shut();
        }

        // a point of an element given as fractions of its width and height
        Color In(string path, float fx, float fy)
        {
            var r = rects["HUD/" + path];
            return shot!.GetPixel((int)(r.X + r.Width * fx), (int)(r.Y + r.Height * fy));
        }

        // the world behind the panels is drawn in shades of grey while the statement shows
        var street = shot!.GetPixel(Width / 2, (int)(Height * 0.46f));
        Assert.True(MathF.Abs(street.R - street.G) < 0.04f && MathF.Abs(street.G - street.B) < 0.04f, $"world not grey: {street}");
        Assert.True(street.R > 0.05f, $"world not drawn: {street}");

        // the statement box: its dark body, its cyan accent strip, typed white letters, the cyan continue button
        AssertNear(Color.FromHex("#0b1220"), In("StatementPanel/Box", 0.05f, 0.95f), 0.08f, "statement box body");
        AssertNear(Color.FromHex("#35d0ff"), In("StatementPanel/Box/Accent", 0.5f, 0.5f), 0.1f, "statement accent strip");
        var text = rects["HUD/StatementPanel/Box/Statement"];
        Assert.True(CountBright(shot!, (int)text.X, (int)text.Y, (int)text.Width, (int)text.Height) > 200, "no typed letters");
        AssertNear(Color.FromHex("#35d0ff"), In("StatementPanel/Box/Continue", 0.04f, 0.5f), 0.1f, "continue button");

        // behind the panel's half-dark veil: the full green health bar, the wallet's coin, the mission panel's outline
        static Color Veiled(string hex) => Color.FromHex(hex) * (1f - 0x80 / 255f);
        AssertNear(Veiled("#3ee07a"), In("Status/Fill", 0.8f, 0.5f), 0.08f, "health bar");
        AssertNear(Veiled("#ffd23f"), In("Wallet/CoinIcon", 0.23f, 0.5f), 0.1f, "wallet coin");
        AssertNear(Veiled("#35d0ff"), In("MissionPanel", 0.5f, 0.01f), 0.1f, "mission panel outline");
    }

    private static int CountBright(Texture t, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var c = t.GetPixel(x, y);
                if (c.R > 0.8f && c.G > 0.8f && c.B > 0.8f) n++;
            }
        return n;
    }

    private static void AssertNear(Color want, Color got, float tolerance, string what)
    {
        bool ok = MathF.Abs(want.R - got.R) <= tolerance && MathF.Abs(want.G - got.G) <= tolerance && MathF.Abs(want.B - got.B) <= tolerance;
        Assert.True(ok, $"{what}: expected about {want}, got {got}");
    }

    private static Texture? Draw(Engine engine, int frames, Action? before)
    {
        Texture? picture = null;
        for (int i = 0; i < frames; i++)
        {
            Raylib_cs.Raylib.BeginDrawing();
            if (i == 0) before?.Invoke();
            engine.Frame(1f / 60f);
            if (i == frames - 1) picture = ScreenCapture.Read();
            Raylib_cs.Raylib.EndDrawing();
        }
        return picture;
    }
}
