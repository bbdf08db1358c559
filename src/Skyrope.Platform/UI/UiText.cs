using System.Numerics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>One laid-out line: a range of the text and its width in canvas units.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Text in a rectangle: size in canvas units, colour, alignment on both axes, word wrapping, an outline or a drop
/// shadow for legibility over the world, and optional shrinking to fit. Lines are worked out again only when the
/// text, the size or the width change.
/// </summary>
public sealed class UiText : UiGraphic
{
    public string Text = "";
    public float FontSize = 36f;
    public UiFontWeight Weight = UiFontWeight.Regular;
    public TextAlign Align = TextAlign.Center;
    public TextVerticalAlign VerticalAlign = TextVerticalAlign.Middle;
    /// <summary>Break lines at spaces (or inside a word too long for the width).</summary>
    public bool Wrap = true;
    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float LineSpacing = 1.15f;
    /// <summary>Lower the size (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool ShrinkToFit;
    public float MinFontSize = 12f;
    /// <summary>Outline thickness in canvas units (0 = none).</summary>
    public float OutlineWidth;
    public Color OutlineColor = Color.Black;
    public bool Shadow;
    public Vector2 ShadowOffset = new(2f, 3f);
    public Color ShadowColor = new(0f, 0f, 0f, 0.55f);

    [NonSerialized] private readonly List<TextLine> _lines = new();
    [NonSerialized] private string? _cachedText;
    [NonSerialized] private float _cachedSize = -1f, _cachedWidth = -1f, _cachedHeight = -1f, _cachedSpacing, _cachedMin;
    [NonSerialized] private UiFontWeight _cachedWeight;
    [NonSerialized] private bool _cachedWrap, _cachedShrink;
    [NonSerialized] private float _usedSize;
    [NonSerialized] private float _blockWidth;
    [NonSerialized] internal bool showCaret;

    public UiText() => RaycastTarget = false;

    /// <summary>The lines of the latest layout.</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get { EnsureLayout(); return _lines; }
    }

    /// <summary>The size the text is drawn at (below <see cref="FontSize"/> when shrunk to fit).</summary>
    public float UsedFontSize
    {
        get { EnsureLayout(); return _usedSize; }
    }

    /// <summary>Width and height of the laid-out text in canvas units.</summary>
    public Vector2 TextSize
    {
        get
        {
            EnsureLayout();
            return new Vector2(_blockWidth, BlockHeight(_lines.Count, _usedSize));
        }
    }

    /// <summary>Width and height the text would take on one line per paragraph, with no wrapping.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var m = UiFonts.MetricsOf(Weight);
            var text = Text ?? "";
            float w = 0f;
            int lines = 1, start = 0;
            for (int i = 0; i <= text.Length; i++)
            {
                if (i < text.Length && text[i] != '\n') continue;
                w = MathF.Max(w, m.Measure(text.AsSpan(start, i - start), FontSize));
                if (i < text.Length) lines++;
                start = i + 1;
            }
            return new Vector2(w, BlockHeight(lines, FontSize));
        }
    }

    private float BlockHeight(int lines, float size) => lines <= 0 ? 0f : (lines - 1) * size * LineSpacing + size;

    /// <summary>Top-left of a line inside the rectangle, in canvas units.</summary>
    public Vector2 LinePosition(int index)
    {
        EnsureLayout();
        var box = Rect.RectSize;
        float block = BlockHeight(_lines.Count, _usedSize);
        float y0 = VerticalAlign switch
        {
            TextVerticalAlign.Top => 0f,
            TextVerticalAlign.Bottom => box.Y - block,
            _ => (box.Y - block) * 0.5f,
        };
        float w = index < _lines.Count ? _lines[index].Width : 0f;
        float x = Align switch
        {
            TextAlign.Left => 0f,
            TextAlign.Right => box.X - w,
            _ => (box.X - w) * 0.5f,
        };
        return new Vector2(x, y0 + index * _usedSize * LineSpacing);
    }

    protected internal override void OnLayout() => EnsureLayout();

    /// <summary>Works the lines out again if anything they depend on changed.</summary>
    public void EnsureLayout()
    {
        var text = Text ?? "";
        var box = Rect.RectSize;
        float width = (Wrap || ShrinkToFit) && box.X > 0f ? box.X : float.PositiveInfinity;
        float height = ShrinkToFit ? box.Y : 0f;
        if (ReferenceEquals(text, _cachedText) && _cachedSize == FontSize && _cachedWidth == width && _cachedHeight == height
            && _cachedWeight == Weight && _cachedWrap == Wrap && _cachedSpacing == LineSpacing && _cachedShrink == ShrinkToFit
            && _cachedMin == MinFontSize)
            return;
        _cachedText = text;
        _cachedSize = FontSize;
        _cachedWidth = width;
        _cachedHeight = height;
        _cachedWeight = Weight;
        _cachedWrap = Wrap;
        _cachedSpacing = LineSpacing;
        _cachedShrink = ShrinkToFit;
        _cachedMin = MinFontSize;

        var m = UiFonts.MetricsOf(Weight);
        float size = MathF.Max(0f, FontSize);
        float wrapWidth = Wrap ? width : float.PositiveInfinity;
        Build(text, size, wrapWidth, m);
        if (ShrinkToFit)
        {
            float min = MathF.Max(1f, MathF.Min(MinFontSize, size));
            while (size > min && (BlockHeight(_lines.Count, size) > box.Y + 0.01f || _blockWidth > box.X + 0.01f))
            {
                size = MathF.Max(min, size * 0.92f);
                Build(text, size, wrapWidth, m);
            }
        }
        _usedSize = size;
    }

    private void Build(string text, float size, float maxWidth, FontMetrics m)
    {
        _lines.Clear();
        _blockWidth = 0f;
        int lineStart = 0, lastSpace = -1;
        float width = 0f, widthBeforeSpace = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                AddLine(lineStart, i - lineStart, width);
                lineStart = i + 1;
                width = 0f;
                lastSpace = -1;
                continue;
            }
            int cp = ch, len = 1;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                len = 2;
            }
            float adv = m.Advance(cp, size);
            if (ch != ' ' && width + adv > maxWidth && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    AddLine(lineStart, lastSpace - lineStart, widthBeforeSpace);
                    lineStart = lastSpace + 1;
                    width = m.Measure(text.AsSpan(lineStart, i - lineStart), size);
                }
                else
                {
                    AddLine(lineStart, i - lineStart, width);
                    lineStart = i;
                    width = 0f;
                }
                lastSpace = -1;
            }
            if (ch == ' ')
            {
                lastSpace = i;
                widthBeforeSpace = width;
            }
            width += adv;
            i += len - 1;
        }
        AddLine(lineStart, text.Length - lineStart, width);
    }

    private void AddLine(int start, int length, float width)
    {
        _lines.Add(new TextLine(start, length, width));
        if (width > _blockWidth) _blockWidth = width;
    }
}
