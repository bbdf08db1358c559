/*
 * Finds the UI's regular and bold font files and measures text from their advance widths. FontFile
 * searches the system on first need unless UseFontFiles has supplied the paths, and MetricsOf
 * loads one FontMetrics per weight and keeps it until UseFontFiles drops it. FontMetrics.Load
 * reads the widths of Codepoints through Raylib, or estimates them when no file can be read.
 * Measure adds them up at BaseSize and scales the sum to the size asked for.
 */
using Raylib_cs;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Platform.UI;

/// <summary>
/// FontFile and MetricsOf test only for Bold, so a further weight would be treated as Regular until
/// both handle it.
/// </summary>
public enum UiFontWeight
{
    Regular,
    Bold,
}

/// <summary>
/// The UI's typefaces: a clean sans-serif found on the system (regular and bold), rendered from a large atlas
/// with smooth filtering. Text is measured from the same font file without a window, so layout is identical
/// headless and on screen. Without any usable font file the library's built-in font is scaled instead.
/// </summary>
public static class UiFonts
{
    /// <summary>Pixel size the glyph atlas and the measurements are made at.</summary>
    public const int BaseSize = 96;

    /// <summary>
    /// Guards the paths, the search flag and the writes to Metrics. MetricsOf calls FontFile while
    /// holding it, which works because a lock can be taken again by the thread that has it.
    /// </summary>
    private static readonly object Gate = new();
    private static string? _regularPath, _boldPath;
    /// <summary>
    /// Also set when a search finds nothing, so the font folders are not walked again for each
    /// measurement.
    /// </summary>
    private static bool _searched;
    /// <summary>
    /// Index 0 is regular, 1 is bold.
    /// </summary>
    private static readonly FontMetrics?[] Metrics = new FontMetrics?[2];
    private static int[]? _codepoints;

    /// <summary>The characters the atlas holds: ASCII, Latin-1, Latin Extended-A and common punctuation and symbols.</summary>
    public static int[] Codepoints
    {
        get
        {
            // Callers share this one array, so writing into it would change what later loads ask
            // for.
            if (_codepoints != null) return _codepoints;
            var list = new List<int>();
            // The two ranges leave out the control codes 0 to 31 and 127 to 159. The second ends
            // at 383, which matches the 384 entries of FontMetrics' direct table.
            for (int c = 32; c < 127; c++) list.Add(c);
            for (int c = 160; c < 384; c++) list.Add(c);
            list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
                0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x2713, 0x2717, 0x25B6, 0x25C0, 0x25CF });
            return _codepoints = list.ToArray();
        }
    }

    /// <summary>Uses these font files instead of searching the system (call before any text is measured).</summary>
    public static void UseFontFiles(string regular, string? bold = null)
    {
        lock (Gate)
        {
            _regularPath = regular;
            _boldPath = bold ?? regular;
            _searched = true;
            // Metrics already loaded belong to the former files; clearing them makes the next
            // measurement load the new ones. Widths a caller has already taken are not updated.
            Metrics[0] = Metrics[1] = null;
        }
    }

    /// <summary>The font file of a weight, or null when the built-in font is used.</summary>
    public static string? FontFile(UiFontWeight weight)
    {
        lock (Gate)
        {
            if (!_searched) Search();
            return weight == UiFontWeight.Bold ? _boldPath : _regularPath;
        }
    }

    /// <summary>
    /// Each pair is regular, then bold. Order is preference: the first pair whose regular file
    /// exists wins, even if its bold file is missing.
    /// </summary>
    private static readonly string[][] Candidates =
    {
        new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" },
        new[] { "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf" },
        new[] { "/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf" },
        new[] { "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf" },
        new[] { "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf" },
        new[] { @"C:\Windows\Fonts\segoeui.ttf", @"C:\Windows\Fonts\segoeuib.ttf" },
        new[] { "/System/Library/Fonts/Supplemental/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf" },
    };

    private static void Search()
    {
        _searched = true;
        foreach (var pair in Candidates)
        {
            if (!File.Exists(pair[0])) continue;
            _regularPath = pair[0];
            // Without a bold file both weights share the regular one, so bold text still has a
            // font.
            _boldPath = File.Exists(pair[1]) ? pair[1] : pair[0];
            return;
        }
        // any sans-serif TrueType file will do
        try
        {
            if (Directory.Exists("/usr/share/fonts"))
            {
                // Only the file name is tested, not its folder. Sorting makes the choice
                // repeatable, as the order of enumeration is not guaranteed.
                var files = Directory.EnumerateFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories)
                    .Where(f => Path.GetFileName(f).Contains("Sans", StringComparison.OrdinalIgnoreCase)
                                && !Path.GetFileName(f).Contains("Mono", StringComparison.OrdinalIgnoreCase))
                    .OrderBy(f => f, StringComparer.Ordinal).ToList();
                // Regular is judged by the absence of style words in the name.
                var regular = files.FirstOrDefault(f => !Path.GetFileName(f).Contains("Bold", StringComparison.OrdinalIgnoreCase)
                                                        && !Path.GetFileName(f).Contains("Oblique", StringComparison.OrdinalIgnoreCase)
                                                        && !Path.GetFileName(f).Contains("Italic", StringComparison.OrdinalIgnoreCase));
                if (regular != null)
                {
                    _regularPath = regular;
                    _boldPath = files.FirstOrDefault(f => Path.GetFileName(f).Contains("Bold", StringComparison.OrdinalIgnoreCase)
                                                          && !Path.GetFileName(f).Contains("Oblique", StringComparison.OrdinalIgnoreCase)
                                                          && !Path.GetFileName(f).Contains("Italic", StringComparison.OrdinalIgnoreCase)) ?? regular;
                    return;
                }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        // Both paths are still null here, which makes FontMetrics.Load estimate the widths.
        Log.Warn("ui: no TrueType font found; text uses the built-in font");
    }

    internal static FontMetrics MetricsOf(UiFontWeight weight)
    {
        int i = weight == UiFontWeight.Bold ? 1 : 0;
        // This first look takes no lock, so measuring stays cheap once the metrics are loaded. The
        // second look, under the lock, keeps a thread that waited from loading the font again.
        var m = Metrics[i];
        if (m != null) return m;
        lock (Gate)
        {
            return Metrics[i] ??= FontMetrics.Load(FontFile(weight));
        }
    }

    /// <summary>Width of one line of text at a size (canvas units or pixels, whichever the size is in).</summary>
    public static float MeasureWidth(ReadOnlySpan<char> text, float size, UiFontWeight weight = UiFontWeight.Regular) =>
        MetricsOf(weight).Measure(text, size);
}

/// <summary>Advance widths of the atlas's characters at <see cref="UiFonts.BaseSize"/>.</summary>
internal sealed class FontMetrics
{
    /// <summary>
    /// Code points below 384 are looked up by index; the punctuation and symbols above go to the
    /// dictionary.
    /// </summary>
    private readonly float[] _low = new float[384];
    private readonly Dictionary<int, float> _high = new();
    private readonly float _missing;

    public bool FromFile { get; }

    private FontMetrics(bool fromFile, float missing)
    {
        FromFile = fromFile;
        _missing = missing;
    }

    public float Advance(int codepoint)
    {
        // The cast turns a negative number into a huge one, so a single comparison checks both
        // ends of the table.
        if ((uint)codepoint < (uint)_low.Length)
        {
            float a = _low[codepoint];
            // Zero marks a character without a known width, which gets the substitute width; code
            // point 0 itself returns what the table holds.
            return a > 0f || codepoint == 0 ? a : _missing;
        }
        return _high.TryGetValue(codepoint, out var v) ? v : _missing;
    }

    /// <summary>Advance of a character at a font size.</summary>
    public float Advance(int codepoint, float size) => Advance(codepoint) * (size / UiFonts.BaseSize);

    /// <summary>
    /// Adds up advances without kerning and scales once at the end: advances of 50 and 60 at size
    /// 48 give 110 * 48 / 96 = 55. A line break does not start a new line; it adds the substitute
    /// width like any unknown character.
    /// </summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            // A surrogate pair is one character, so both halves are consumed and measured once. A
            // lone half is looked up as it stands and gets the substitute width.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            w += Advance(cp);
        }
        return w * (size / UiFonts.BaseSize);
    }

    private void Set(int cp, float advance)
    {
        if ((uint)cp < (uint)_low.Length) _low[cp] = advance;
        else _high[cp] = advance;
    }

    public static unsafe FontMetrics Load(string? path)
    {
        if (path != null)
        {
            try
            {
                var bytes = File.ReadAllBytes(path);
                var cps = UiFonts.Codepoints;
                GlyphInfo* glyphs;
                // The arrays are pinned just for the native call, so the garbage collector cannot
                // move them while Raylib reads them.
                fixed (byte* b = bytes)
                fixed (int* c = cps)
                    glyphs = Raylib.LoadFontData(b, bytes.Length, UiFonts.BaseSize, c, cps.Length, FontType.Default);
                if (glyphs != null)
                {
                    float q = 0f;
                    for (int i = 0; i < cps.Length; i++) if (glyphs[i].Value == '?') q = glyphs[i].AdvanceX;
                    // Characters outside the table take the width of the question mark, or 0.55 *
                    // 96 = 52.8 when that has none.
                    var m = new FontMetrics(true, q > 0 ? q : UiFonts.BaseSize * 0.55f);
                    for (int i = 0; i < cps.Length; i++)
                    {
                        // A glyph without an advance falls back to the width of its image.
                        float adv = glyphs[i].AdvanceX > 0 ? glyphs[i].AdvanceX : glyphs[i].Image.Width;
                        m.Set(glyphs[i].Value, adv);
                    }
                    // The glyphs are native memory that the garbage collector does not free. They
                    // are released after the last read, with the count they were loaded with; the
                    // metrics hold only copied numbers.
                    Raylib.UnloadFontData(glyphs, cps.Length);
                    return m;
                }
                Log.Warn($"ui: could not read the font {path}; text is measured approximately");
            }
            catch (Exception e) when (e is IOException or DllNotFoundException or UnauthorizedAccessException or EntryPointNotFoundException)
            {
                // A missing native library ends up here as well as an unreadable file, so layout
                // still works without Raylib. Other exceptions pass on to whoever asked for the
                // metrics.
                Log.Warn($"ui: could not read the font {path} ({e.Message}); text is measured approximately");
            }
        }
        return Approximate();
    }

    /// <summary>Proportional widths close to a plain sans-serif, for when no font file can be read.</summary>
    private static FontMetrics Approximate()
    {
        float s = UiFonts.BaseSize;
        var m = new FontMetrics(false, s * 0.55f);
        foreach (var cp in UiFonts.Codepoints)
        {
            float k = cp switch
            {
                ' ' => 0.32f,
                'i' or 'j' or 'l' or '\'' or '|' or '.' or ',' or ':' or ';' or '!' => 0.28f,
                'f' or 't' or 'r' or 'I' or '(' or ')' or '[' or ']' => 0.38f,
                'm' or 'w' or 'M' or 'W' or '@' => 0.85f,
                >= 'A' and <= 'Z' => 0.68f,
                >= '0' and <= '9' => 0.6f,
                _ => 0.55f,
            };
            m.Set(cp, s * k);
        }
        return m;
    }
}
