using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.UI;

/// <summary>
/// A colour picker: a square of every hue (across) from full colour to white (down), with a grey ramp beside it.
/// While <see cref="showPicker"/> is set, pressing or dragging on the picture picks the colour under the pointer
/// into <see cref="setColor"/> and reports it through <see cref="onColorPicked"/>. The pictures are made when it is
/// created and shown in <see cref="pickerImage"/> and <see cref="rampImage"/>.
/// </summary>
public sealed class ColorPicker : UiBehaviour, IPointerPressReceiver, IPointerDragReceiver
{
    public bool showPicker = true;
    public Color setColor = Color.White;
    [NonSerialized] public Texture? colorPicker;
    public bool clickDown;
    public Color lastSetColor = Color.White;
    [NonSerialized] public Texture? displayPicker;
    public int positionLeft;
    public int positionTop;
    public int textureWidth = 128;
    public int textureHeight = 128;
    [NonSerialized] public Texture? saturationTexture;
    [NonSerialized] public Texture? styleTexture;

    /// <summary>Where the colour square is shown (this object's own image when left empty).</summary>
    public UiImage? pickerImage;
    /// <summary>Where the 20-pixel grey ramp is shown, if anywhere.</summary>
    public UiImage? rampImage;
    /// <summary>Shows the colour picked last, if set.</summary>
    public UiImage? swatch;
    public SceneEvent<Color> onColorPicked = new();

    protected internal override void OnCreated()
    {
        colorPicker = MakePicker(Math.Max(2, textureWidth), Math.Max(2, textureHeight));
        displayPicker = colorPicker;
        saturationTexture = MakeRamp(colorPicker.Height);
        styleTexture = saturationTexture;
    }

    protected internal override void OnFirstActive()
    {
        pickerImage ??= GetComponent<UiImage>();
        if (pickerImage != null) pickerImage.Sprite = displayPicker;
        if (rampImage != null) rampImage.Sprite = saturationTexture;
    }

    /// <summary>Hue across, white mixed in downwards.</summary>
    public static Texture MakePicker(int w, int h)
    {
        var t = new Texture(w, h) { Name = "color-picker", Repeat = false };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, Color.Lerp(Hue(x / (float)(w - 1)), Color.White, y / (float)(h - 1)));
        t.MarkChanged();
        return t;
    }

    private static Texture MakeRamp(int h)
    {
        var t = new Texture(20, h) { Name = "color-ramp", Repeat = false };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < 20; x++)
            {
                float v = 1f - y / (float)Math.Max(1, h - 1);
                t.SetPixel(x, y, new Color(v, v, v));
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>The fully saturated colour at a point of the hue circle (0..1).</summary>
    public static Color Hue(float h)
    {
        h = (h % 1f + 1f) % 1f * 6f;
        float x = 1f - MathF.Abs(h % 2f - 1f);
        return (int)h switch
        {
            0 => new Color(1, x, 0),
            1 => new Color(x, 1, 0),
            2 => new Color(0, 1, x),
            3 => new Color(0, x, 1),
            4 => new Color(x, 0, 1),
            _ => new Color(1, 0, x),
        };
    }

    /// <summary>Picks the colour at a screen point over the picture; false when the point is outside it.</summary>
    public bool PickAt(Vector2 screen)
    {
        if (!showPicker || colorPicker == null) return false;
        var rect = (pickerImage != null ? pickerImage.Rect : Rect).ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0) return false;
        float u = (screen.X - rect.X) / rect.Width, v = (screen.Y - rect.Y) / rect.Height;
        if (u < 0 || u > 1 || v < 0 || v > 1) return false;
        int px = Math.Clamp((int)(u * colorPicker.Width), 0, colorPicker.Width - 1);
        int py = Math.Clamp((int)(v * colorPicker.Height), 0, colorPicker.Height - 1);
        setColor = lastSetColor = colorPicker.GetPixel(px, py);
        clickDown = true;
        if (swatch != null) swatch.Color = setColor;
        onColorPicked.Invoke(setColor);
        return true;
    }

    void IPointerPressReceiver.OnPointerPressed(PointerInfo pointer) => PickAt(pointer.Position);
    void IPointerPressReceiver.OnPointerReleased(PointerInfo pointer) => clickDown = false;
    void IPointerDragReceiver.OnDragStarted(PointerInfo pointer) => PickAt(pointer.Position);
    void IPointerDragReceiver.OnDragged(PointerInfo pointer) => PickAt(pointer.Position);
    void IPointerDragReceiver.OnDragEnded(PointerInfo pointer) => clickDown = false;
}
