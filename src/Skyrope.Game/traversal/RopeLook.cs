using System.Numerics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.traversal;

/// <summary>
/// The rope's painted pictures, made once from simple shapes: the crosshair, the frames of the flight speed lines and
/// the rope's own twisted strand. Content names them as <c>{asset: "rope:crosshair"}</c>,
/// <c>{asset: "rope:speedlines_0"}</c> (frames 0 to 3) and <c>{asset: "rope:strand"}</c> (a material).
/// </summary>
public static class RopeLook
{
    public const int SpeedLineFrames = 4;

    private static readonly Dictionary<string, object> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>The picture or material of that name, or null when there is none.</summary>
    public static object? Get(string name)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var made)) return made;
            object? o = name switch
            {
                "crosshair" => Crosshair(),
                "strand" => Strand(),
                _ when name.StartsWith("speedlines_", StringComparison.Ordinal)
                       && int.TryParse(name.AsSpan("speedlines_".Length), out int frame)
                       && frame >= 0 && frame < SpeedLineFrames => SpeedLines(frame),
                _ => null,
            };
            if (o != null) Cache[name] = o;
            return o;
        }
    }

    /// <summary>A ring with four ticks and a centre dot, white with soft edges (an image's colour tints it).</summary>
    private static Texture Crosshair()
    {
        const int s = 128;
        var t = new Texture(s, s) { Name = "rope crosshair" };
        var c = new Vector2(s / 2f - 0.5f);
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                var p = new Vector2(x, y) - c;
                float r = p.Length();
                float ring = MathF.Abs(r - 40f) - 3.5f;
                float dot = r - 5f;
                float tick = float.MaxValue;
                // gaps in the ring left and right, top and bottom, with short ticks pointing inward
                float ax = MathF.Abs(p.X), ay = MathF.Abs(p.Y);
                if (ay < 3f && ax > 48f && ax < 62f) tick = ay - 2.5f;
                if (ax < 3f && ay > 48f && ay < 62f) tick = MathF.Min(tick, ax - 2.5f);
                float d = MathF.Min(MathF.Min(ring, dot), tick);
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        return t;
    }

    /// <summary>
    /// One frame of the speed lines: thin streaks running out from the middle of the screen to its edges, clear in
    /// the middle so the hero stays in view. Each frame scatters its streaks differently.
    /// </summary>
    private static Texture SpeedLines(int frame)
    {
        const int w = 320, h = 180;
        var t = new Texture(w, h) { Name = $"rope speed lines {frame}" };
        var rnd = new System.Random(101 + frame * 17);
        const int streaks = 46;
        Span<float> angle = stackalloc float[streaks];
        Span<float> width = stackalloc float[streaks];
        Span<float> start = stackalloc float[streaks];
        for (int i = 0; i < streaks; i++)
        {
            angle[i] = (float)(rnd.NextDouble() * MathF.Tau);
            width[i] = 0.004f + (float)rnd.NextDouble() * 0.008f;
            start[i] = 0.55f + (float)rnd.NextDouble() * 0.3f;
        }
        var centre = new Vector2(w / 2f, h / 2f);
        float nearest = float.MaxValue;
        foreach (var s0 in start) nearest = MathF.Min(nearest, s0);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = (new Vector2(x, y) - centre) / centre; // -1..1 across the screen
                float r = p.Length();
                float alpha = 0f;
                if (r < nearest)
                {
                    t.SetPixel(x, y, new Color(1f, 1f, 1f, 0f)); // the clear middle: no streak starts this close
                    continue;
                }
                float a = MathF.Atan2(p.Y, p.X);
                for (int i = 0; i < streaks; i++)
                {
                    if (r < start[i]) continue;
                    // the angle between, wrapped into -pi..pi (as IEEERemainder by a full turn, without its cost)
                    float between = a - angle[i];
                    float da = MathF.Abs(between - MathF.Tau * MathF.Round(between / MathF.Tau));
                    float wd = width[i] * (0.6f + r);
                    if (da > wd) continue;
                    float along = Math.Clamp((r - start[i]) / 0.35f, 0f, 1f);
                    alpha = MathF.Max(alpha, (1f - da / wd) * along);
                }
                t.SetPixel(x, y, new Color(1f, 1f, 1f, alpha * 0.85f));
            }
        t.Smooth = true;
        t.Repeat = false;
        return t;
    }

    /// <summary>The rope's strand: a light twisted cord, one twist per metre along the line.</summary>
    private static Material Strand()
    {
        const int w = 32, h = 16;
        var t = new Texture(w, h) { Name = "rope strand" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // diagonal bands read as twisted fibres; darker toward the edges of the ribbon
                float band = 0.5f + 0.5f * MathF.Sin((x * 2f + y * 3f) / w * MathF.Tau * 2f);
                float edge = 1f - MathF.Pow(MathF.Abs(y - (h - 1) / 2f) / (h / 2f), 2f) * 0.45f;
                float g = (0.78f + 0.22f * band) * edge;
                t.SetPixel(x, y, new Color(g, g, g * 1.02f));
            }
        return new Material("rope strand", new Color(0.93f, 0.95f, 1f)) { MainTexture = t, Unlit = true };
    }
}
