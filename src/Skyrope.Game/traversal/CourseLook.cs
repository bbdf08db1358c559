using System.Numerics;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.traversal;

/// <summary>The course's few shared materials: plain tints and a window facade, made once per colour.</summary>
public static class CourseLook
{
    /// <summary>One facade tile spans this many metres: a window bay across and a floor up.</summary>
    public const float Bay = 3f, Floor = 3.6f;

    private static readonly Dictionary<(Color, bool), Material> Cache = new();
    private static readonly object Gate = new();
    private static Texture? _facade, _grain;

    public static Material Material(Color color, bool windows)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue((color, windows), out var m)) return m;
            m = new Material(windows ? "course facade" : "course plain", color);
            if (windows)
            {
                m.MainTexture = _facade ??= FacadeTile();
                m.MainTextureScale = new Vector2(1f / Bay, 1f / Floor);
            }
            else
            {
                m.MainTexture = _grain ??= GrainTile();
                m.MainTextureScale = new Vector2(1f / 4f, 1f / 4f);
            }
            Cache[(color, windows)] = m;
            return m;
        }
    }

    /// <summary>One bay of one floor: a framed window with a little sky reflection on a light wall.</summary>
    private static Texture FacadeTile()
    {
        const int w = 48, h = 56;
        var t = new Texture(w, h) { Name = "course facade" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool glass = x >= 7 && x < w - 7 && y >= 9 && y < h - 9;
                bool frame = !glass && x >= 5 && x < w - 5 && y >= 7 && y < h - 7;
                Color c;
                if (glass)
                {
                    float k = (float)(y - 9) / (h - 18);
                    c = Color.Lerp(new Color(0.55f, 0.7f, 0.85f), new Color(0.16f, 0.22f, 0.32f), k);
                    if ((x + y) % 23 < 3) c = Color.Lerp(c, Color.White, 0.25f);
                }
                else if (frame) c = new Color(0.3f, 0.32f, 0.35f);
                else c = new Color(0.92f, 0.91f, 0.88f) * (y < 4 ? 0.85f : 1f);
                t.SetPixel(x, y, c);
            }
        return t;
    }

    /// <summary>A faint grain so large flat faces do not look like plastic.</summary>
    private static Texture GrainTile()
    {
        const int s = 32;
        var t = new Texture(s, s) { Name = "course grain" };
        var rnd = new System.Random(7);
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                float g = 0.9f + (float)rnd.NextDouble() * 0.1f;
                if (x == 0 || y == 0) g *= 0.9f;
                t.SetPixel(x, y, new Color(g, g, g));
            }
        return t;
    }
}
