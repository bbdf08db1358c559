using System.Numerics;
using Raylib_cs;
using Skyrope.Platform.Core;
using Skyrope.Platform.Scenes;
using UiFontWeight = Skyrope.Platform.UI.UiFontWeight;
using UiFonts = Skyrope.Platform.UI.UiFonts;

namespace Skyrope.Platform.Hosting;

/// <summary>
/// What the window shows when a scene cannot be built (its content has errors): the error lines, one per
/// problem with its file and line, and a button back to <see cref="BackScene"/>, instead of a black screen. The
/// button answers Enter, Space, Escape, the pad's south and east buttons and a click.
/// </summary>
public sealed class SceneFailureScreen : IDisposable
{
    public const string Title = "This part of the game could not be loaded";
    public const string ButtonText = "Back to the menu";

    private readonly Engine _engine;
    private Font _font;
    private bool _fontLoaded;

    public SceneFailureScreen(Engine engine, string backScene)
    {
        _engine = engine;
        BackScene = backScene;
        engine.Scenes.Loaded += OnLoaded;
    }

    public string BackScene { get; }

    /// <summary>True while a failed scene is the active one.</summary>
    public bool Showing { get; private set; }

    /// <summary>The scene whose build failed.</summary>
    public string FailedScene { get; private set; } = "";

    /// <summary>The content error lines of the failed build.</summary>
    public IReadOnlyList<string> Lines { get; private set; } = Array.Empty<string>();

    private void OnLoaded(Scene scene)
    {
        var failure = _engine.Scenes.LastFailure;
        Showing = failure != null;
        if (failure == null) return;
        // "Scene 'X' could not be built: first error" then one error a line: keep the errors, name the scene apart.
        const string built = " could not be built: ";
        int cut = failure.IndexOf(built, StringComparison.Ordinal);
        FailedScene = scene.Name;
        Lines = (cut >= 0 && failure.StartsWith("Scene ", StringComparison.Ordinal) ? failure[(cut + built.Length)..] : failure)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Diagnostics.Log.Warn($"The scene '{scene.Name}' could not be built; the window shows why and offers the way back to '{BackScene}'.");
    }

    /// <summary>Goes back to <see cref="BackScene"/> (at the end of the frame).</summary>
    public void Back()
    {
        if (!Showing) return;
        Showing = false;
        _engine.Scenes.Load(BackScene);
    }

    /// <summary>Reads the button's keys and draws the screen over the frame; call between begin and end of drawing.</summary>
    public void Frame()
    {
        if (!Showing) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float s = MathF.Min(w / 1280f, h / 720f);
        var button = new Rectangle(w / 2f - 190 * s, h - 120 * s, 380 * s, 72 * s);
        bool hover = Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), button);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || Raylib.IsKeyPressed(KeyboardKey.Space) ||
            Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown) ||
            Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceRight) || (hover && Raylib.IsMouseButtonReleased(MouseButton.Left)))
        {
            Back();
            return;
        }

        var font = FontFor();
        Raylib.DrawRectangle(0, 0, w, h, new Color(7, 11, 20, 245));
        Text(font, Title, new Vector2(70 * s, 60 * s), 40 * s, new Color(255, 106, 42, 255));
        Text(font, $"The scene '{FailedScene}' has errors in its content (file:line: reason):", new Vector2(70 * s, 120 * s), 24 * s,
            new Color(255, 255, 255, 190));
        float y = 170 * s, bottom = button.Y - 30 * s;
        int drawn = 0;
        foreach (var line in Lines)
        {
            foreach (var part in Wrap(font, line, 20 * s, w - 140 * s))
            {
                if (y + 28 * s > bottom)
                {
                    Text(font, $"... and more: the log has every line ({Lines.Count - drawn} errors not shown in full)", new Vector2(70 * s, y), 20 * s,
                        new Color(255, 255, 255, 150));
                    goto done;
                }

                Text(font, part, new Vector2((part == line || y == 170 * s ? 70 : 100) * s, y), 20 * s, Color.White);
                y += 28 * s;
            }

            drawn++;
            y += 6 * s;
        }

        done:

        Raylib.DrawRectangleRounded(button, 0.5f, 12, hover ? new Color(255, 136, 72, 255) : new Color(255, 106, 42, 255));
        var size = Raylib.MeasureTextEx(font, ButtonText, 30 * s, 0);
        Text(font, ButtonText, new Vector2(button.X + (button.Width - size.X) / 2, button.Y + (button.Height - size.Y) / 2), 30 * s, Color.White);
    }

    /// <summary>A line broken at spaces into pieces no wider than <paramref name="width"/>.</summary>
    private static IEnumerable<string> Wrap(Font font, string line, float size, float width)
    {
        var rest = line;
        while (Raylib.MeasureTextEx(font, rest, size, 0).X > width)
        {
            int cut = rest.Length;
            while (cut > 0 && Raylib.MeasureTextEx(font, rest[..cut], size, 0).X > width) cut = rest.LastIndexOf(' ', cut - 1);
            if (cut <= 0) break;
            yield return rest[..cut];
            rest = rest[(cut + 1)..];
        }

        yield return rest;
    }

    private static void Text(Font font, string text, Vector2 at, float size, Color color) => Raylib.DrawTextEx(font, text, at, size, 0, color);

    private Font FontFor()
    {
        if (_fontLoaded) return _font;
        _fontLoaded = true;
        var path = UiFonts.FontFile(UiFontWeight.Regular);
        _font = path != null ? Raylib.LoadFontEx(path, 48, null, 0) : default;
        if (_font.Texture.Id == 0) _font = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        return _font;
    }

    public void Dispose()
    {
        _engine.Scenes.Loaded -= OnLoaded;
        if (_fontLoaded && _font.Texture.Id != 0 && _font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(_font);
        _fontLoaded = false;
    }
}
