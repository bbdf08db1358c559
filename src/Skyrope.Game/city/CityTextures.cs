/*
 * Paints the city's facade, ground and paving textures pixel by pixel on the CPU. Facades rolls
 * one WindowLook per bay and floor, then hands each pixel of that cell to the painter for its
 * band. A painter tests the parts of a wall in turn and returns the colour of the first that
 * matches, so the order of its tests decides what covers what. Ground and Paving skip the random
 * stream and build their greys from position hashes alone. No state is kept between calls, so the
 * same arguments give the same pixels.
 */
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.city;

/// <summary>
/// The city's generated textures. The facade atlas holds one band per <see cref="FacadeStyle"/>, each band
/// <see cref="Bays"/> window bays wide and <see cref="RowsPerBand"/> floors tall (the bottom row is the ground
/// floor: lobbies, shopfronts, doors); some windows are lit warm. The ground texture is a seamless grey grain
/// that vertex colours turn into asphalt, grass, gravel or soil; the paving texture is a grid of slabs.
/// </summary>
public static class CityTextures
{
    public const int Bays = 8;
    public const int RowsPerBand = 8;
    public const int Bands = 4;
    /// <summary>
    /// Pixels per side of one bay on one floor. The painters hold limits fitted to 64 (such as 60,
    /// 58 and the divisors 52 and 46), so a new size means reworking them too.
    /// </summary>
    public const int Cell = 64;

    /// <summary>Upper-floor rows of a band (the last row is the ground floor).</summary>
    public const int UpperRows = RowsPerBand - 1;

    /// <summary>
    /// The seed only changes the windows, doors and awnings; grain, bricks and stains come from
    /// pixel position and look the same for every seed.
    /// </summary>
    public static Texture Facades(float litShare, int seed)
    {
        int w = Bays * Cell, h = Bands * RowsPerBand * Cell;
        var tex = new Texture(w, h) { Name = "city facades" };
        var px = tex.Pixels;
        // One stream serves the whole atlas, cell after cell, so an extra draw anywhere reshuffles
        // the windows that come after it.
        var rng = new CityRandom((ulong)seed * 7919UL + 17UL);
        for (int band = 0; band < Bands; band++)
            for (int row = 0; row < RowsPerBand; row++)
                for (int col = 0; col < Bays; col++)
                {
                    bool ground = row == RowsPerBand - 1;
                    // Ground floors are lit 2.2 times as often: a share of 0.3 becomes 0.66, and
                    // from about 0.46 upward every ground bay is lit because Chance compares with
                    // a number below 1.
                    float lit = ground ? litShare * 2.2f : litShare;
                    // The initialisers run in written order and each takes one draw, except that
                    // Door is short-circuited on upper floors: five draws there, six on the ground
                    // floor. Chance draws whatever its odds, so changing litShare alters which
                    // windows are lit but leaves the other rolls alone.
                    var window = new WindowLook
                    {
                        Lit = rng.Chance(lit),
                        Warm = rng.Chance(0.75f),
                        Blind = rng.Next(),
                        Shade = rng.Range(-0.06f, 0.06f),
                        Door = ground && rng.Chance(0.3f),
                        Awning = rng.Int(0, 4),
                    };
                    // Top-left pixel of the cell in the atlas. Band 2, row 7, column 3 starts at x
                    // = 192 and y = (16 + 7) * 64 = 1472.
                    int ox = col * Cell, oy = (band * RowsPerBand + row) * Cell;
                    for (int y = 0; y < Cell; y++)
                        for (int x = 0; x < Cell; x++)
                        {
                            // The numeric value of a style picks its band. Painters get the
                            // position inside the cell for the layout and the atlas position for
                            // the material, so grain and brick courses run on across cell edges.
                            var c = (FacadeStyle)band switch
                            {
                                FacadeStyle.Glass => GlassPixel(x, y, ground, window, ox + x, oy + y),
                                FacadeStyle.Office => OfficePixel(x, y, ground, window, ox + x, oy + y),
                                FacadeStyle.Brick => BrickPixel(x, y, ground, window, ox + x, oy + y),
                                _ => HousePixel(x, y, ground, window, ox + x, oy + y),
                            };
                            Put(px, w, ox + x, oy + y, c);
                        }
                }
        // Comes after the last pixel write; keep any new painting above it.
        tex.MarkChanged();
        return tex;
    }

    /// <summary>
    /// The random choices for one cell, rolled once before its pixels are painted so that they all
    /// agree on them.
    /// </summary>
    private struct WindowLook
    {
        public bool Lit, Warm, Door;
        /// <summary>
        /// Blind runs from 0 to 1 and is scaled by each painter that uses it; Shade is a small
        /// brightness offset of up to 0.06 either way, used for unlit glass.
        /// </summary>
        public float Blind, Shade;
        public int Awning;
    }

    /// <summary>
    /// Takes x and y as fractions of the pane, with y = 0 at the top. Brightness falls from 1 at
    /// the ceiling to 0.87 at y = 0.72, then drops to about 0.68 where the furniture starts.
    /// </summary>
    private static (float r, float g, float b) Interior(in WindowLook w, float x, float y)
    {
        // a lit room: warm or cool light, brighter toward the ceiling, a hint of furniture low down
        float k = 0.82f + 0.18f * (1f - y);
        if (y > 0.72f) k *= 0.78f;
        return w.Warm ? (1.0f * k, 0.8f * k, 0.52f * k) : (0.86f * k, 0.92f * k, 0.98f * k);
    }

    private static (float r, float g, float b) Glass(float u, float v, float shade)
    {
        // sky reflected in the top, the street's darker colours at the bottom, a faint diagonal glint
        float t = v;
        float r = 0.36f - 0.16f * t + shade, g = 0.46f - 0.18f * t + shade, b = 0.56f - 0.2f * t + shade * 0.5f;
        // The glint is centred where u + 0.6v = 0.7, so it leans from u = 0.7 at the top to u =
        // 0.1 at the bottom. It fades to nothing 1/9 either side and adds at most 0.08.
        float glint = MathF.Max(0f, 1f - MathF.Abs((u + v * 0.6f) - 0.7f) * 9f) * 0.08f;
        return (r + glint, g + glint, b + glint);
    }

    private static (float, float, float) GlassPixel(int x, int y, bool ground, in WindowLook w, int gx, int gy)
    {
        float n = Grain(gx, gy) * 0.03f;
        // mullions on the left of each bay, a spandrel panel at the bottom of each floor
        int spandrel = ground ? 6 : 12;
        // Tested before the spandrel, so the mullion runs unbroken down the full height of every
        // floor.
        if (x < 3) return Grey(0.74f + n);
        if (y >= Cell - spandrel) return ground ? Grey(0.2f + n) : Tone(0.26f, 0.31f, 0.36f, n);
        if (ground && y < 6) return Grey(0.18f + n);
        float u = (x - 3) / (float)(Cell - 3), v = y / (float)(Cell - spandrel);
        // The door is tested before the lit room, so it stays dark even in a lit bay.
        if (ground && w.Door && x > 22 && x < 44 && y > 18) return Tone(0.12f, 0.13f, 0.14f, n);
        if (w.Lit || (ground && w.Lit)) { var (r, g, b) = Interior(w, u, v); return (r + n, g + n, b + n); }
        var gl = Glass(u, v, w.Shade);
        return (gl.r + n, gl.g + n, gl.b + n);
    }

    private static (float, float, float) OfficePixel(int x, int y, bool ground, in WindowLook w, int gx, int gy)
    {
        float n = Grain(gx, gy) * 0.05f + Blotch(gx, gy) * 0.05f;
        var wall = Tone(0.88f, 0.86f, 0.82f, n);
        if (ground)
        {
            // Tested before the side walls, so the awning spans the whole cell and meets the one
            // in the next bay.
            if (y < 12) return Awning(w.Awning, x, n);
            if (y >= 60) return Grey(0.5f + n);
            if (x < 4 || x >= 60) return wall;
            if (x < 6 || x >= 58 || y < 14) return Grey(0.25f + n);
            // Shop glass covers x 6 to 57 and y 14 to 59, hence 52 and 46; the divisors must
            // follow the frame limits above.
            float u = (x - 6) / 52f, v = (y - 14) / 46f;
            if (w.Door && x > 24 && x < 40) return Tone(0.14f, 0.14f, 0.15f, n);
            if (w.Lit) { var (r, g, b) = Interior(w, u, v); return (r + n, g + n, b + n); }
            var gl = Glass(u, v, w.Shade);
            return (gl.r + n, gl.g + n, gl.b + n);
        }
        const int x0 = 11, x1 = 53, y0 = 12, y1 = 47;
        // The sill lies below the opening and two pixels wider on each side, so it has to be
        // tested before the wall claims everything outside the window.
        if (y >= y1 && y < y1 + 3 && x >= x0 - 2 && x < x1 + 2) return Grey(0.95f + n);    // sill
        if (x < x0 || x >= x1 || y < y0 || y >= y1) return wall;
        if (x < x0 + 2 || x >= x1 - 2 || y < y0 + 2 || y >= y1 - 2 || x == 31 || x == 32) return Grey(0.3f + n); // frame
        float wu = (x - x0) / (float)(x1 - x0), wv = (y - y0) / (float)(y1 - y0);
        // Only unlit windows show a blind. A Blind of 0.6 covers the top 0.3 of the 35-pixel
        // opening, down to y = 22.
        if (!w.Lit && wv < w.Blind * 0.5f) return Tone(0.8f, 0.78f, 0.72f, n);               // a half-drawn blind
        if (w.Lit) { var (r, g, b) = Interior(w, wu, wv); return (r + n, g + n, b + n); }
        var c = Glass(wu, wv, w.Shade);
        return (c.r + n, c.g + n, c.b + n);
    }

    private static (float, float, float) BrickPixel(int x, int y, bool ground, in WindowLook w, int gx, int gy)
    {
        float n = Grain(gx, gy) * 0.06f;
        // bricks of 16 x 6 pixels in running bond, pale mortar between them
        int courseY = gy / 6;
        // Odd courses shift by half a brick: upright joints fall at gx 0, 16, 32 in course 0 and
        // at 8, 24, 40 in course 1.
        int bx = (gx + (courseY % 2) * 8) % 16;
        bool mortar = gy % 6 == 0 || bx == 0;
        float brickShade = (Hash(gx / 16 + (courseY % 2) * 31, courseY) - 0.5f) * 0.12f;
        var wall = mortar ? Grey(0.86f + n * 0.5f) : Tone(0.74f + brickShade, 0.68f + brickShade, 0.64f + brickShade, n);
        if (ground)
        {
            if (y < 14) return Awning(w.Awning, x, n);
            if (x < 5 || x >= 59) return wall;
            if (x < 7 || x >= 57 || y < 16 || y >= 62) return Grey(0.22f + n);
            float u = (x - 7) / 50f, v = (y - 16) / 46f;
            if (w.Door && x > 22 && x < 42) return Tone(0.3f, 0.2f, 0.14f, n);
            if (w.Lit) { var (r, g, b) = Interior(w, u, v); return (r + n, g + n, b + n); }
            var gl = Glass(u, v, w.Shade);
            return (gl.r + n, gl.g + n, gl.b + n);
        }
        const int x0 = 17, x1 = 47, y0 = 10, y1 = 50;
        if (y >= y0 - 4 && y < y0 && x >= x0 - 2 && x < x1 + 2) return Grey(0.82f + n);     // lintel
        if (y >= y1 && y < y1 + 4 && x >= x0 - 3 && x < x1 + 3) return Grey(0.88f + n);     // sill
        if (x < x0 || x >= x1 || y < y0 || y >= y1) return wall;
        // The frame is three pixels thick, and the bars at x 31-32 and y 28-29 split the window
        // into four panes.
        if (x < x0 + 3 || x >= x1 - 3 || y < y0 + 3 || y >= y1 - 3 || x == 31 || x == 32 || y == 28 || y == 29) return Grey(0.94f + n);
        float wu = (x - x0) / (float)(x1 - x0), wv = (y - y0) / (float)(y1 - y0);
        if (!w.Lit && wv < w.Blind * 0.45f) return Tone(0.86f, 0.82f, 0.74f, n);
        if (w.Lit) { var (r, g, b) = Interior(w, wu, wv); return (r + n, g + n, b + n); }
        var c = Glass(wu, wv, w.Shade);
        return (c.r + n, c.g + n, c.b + n);
    }

    private static (float, float, float) HousePixel(int x, int y, bool ground, in WindowLook w, int gx, int gy)
    {
        float n = Grain(gx, gy) * 0.04f;
        // weatherboards: a darker line under each board
        var wall = gy % 8 == 7 ? Grey(0.8f + n) : Grey(0.95f + n - (gy % 8) * 0.006f);
        // A door takes the place of the window, so the rest of the bay is plain wall. Ground bays
        // without a door fall through to the same window as the upper floors.
        if (ground && w.Door)
        {
            if (x >= 20 && x < 44 && y >= 14 && y < 64)
            {
                if (x < 22 || x >= 42 || y < 16) return Grey(0.98f + n);
                // Every sixth column is darker, which puts grooves at x = 26, 32 and 38 in the
                // door leaf.
                return Tone(0.42f, 0.26f, 0.18f, n + ((x - 20) % 6 == 0 ? -0.05f : 0f));
            }
            return wall;
        }
        const int x0 = 18, x1 = 46, y0 = 14, y1 = 46;
        // Two pixels of wall stay visible between each shutter and the window.
        if (x >= x0 - 8 && x < x0 - 2 && y >= y0 && y < y1) return Tone(0.3f, 0.42f, 0.36f, n);  // shutters
        if (x >= x1 + 2 && x < x1 + 8 && y >= y0 && y < y1) return Tone(0.3f, 0.42f, 0.36f, n);
        if (x < x0 || x >= x1 || y < y0 || y >= y1) return wall;
        if (x < x0 + 3 || x >= x1 - 3 || y < y0 + 3 || y >= y1 - 3 || x == 31 || x == 32) return Grey(1f);
        float wu = (x - x0) / (float)(x1 - x0), wv = (y - y0) / (float)(y1 - y0);
        if (w.Lit) { var (r, g, b) = Interior(w, wu, wv); return (r + n, g + n, b + n); }
        if (wv < 0.25f + w.Blind * 0.2f) return Tone(0.92f, 0.9f, 0.84f, n);                      // curtains
        var c = Glass(wu, wv, w.Shade);
        return (c.r + n, c.g + n, c.b + n);
    }

    private static (float, float, float) Awning(int kind, int x, float n)
    {
        // Stripes are eight pixels wide, so a 64-pixel bay holds four whole pairs.
        bool stripe = (x / 8) % 2 == 0;
        return kind switch
        {
            0 => stripe ? Tone(0.78f, 0.2f, 0.18f, n) : Tone(0.95f, 0.93f, 0.9f, n),
            1 => stripe ? Tone(0.16f, 0.46f, 0.3f, n) : Tone(0.95f, 0.93f, 0.9f, n),
            2 => Tone(0.2f, 0.3f, 0.52f, n),
            _ => Tone(0.3f, 0.3f, 0.32f, n),
        };
    }

    /// <summary>Seamless grey grain (0.68..1) for ground, roofs and soil; vertex colours give the hue.</summary>
    public static Texture Ground(int seed)
    {
        const int s = 256;
        var tex = new Texture(s, s) { Name = "city ground" };
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                // Three noise sizes with weights that add up to 1, so v stays in 0..1. The seed
                // offsets give each layer its own lattice.
                float v = 0.5f * TileNoise(x, y, 32, seed) + 0.3f * TileNoise(x, y, 8, seed + 1) + 0.2f * TileNoise(x, y, 2, seed + 2);
                float speck = Hash(x * 3 + seed, y * 5) > 0.985f ? 0.12f : 0f;
                // A speck can lift the value to 1.12; ToByte clamps it to white.
                float g = 0.68f + 0.32f * v + speck;
                Put(tex.Pixels, s, x, y, (g, g, g));
            }
        tex.MarkChanged();
        return tex;
    }

    /// <summary>Square slabs with dark joints, each slab a little lighter or darker; four slabs a side.</summary>
    public static Texture Paving(int seed)
    {
        const int s = 256, slab = 64;
        var tex = new Texture(s, s) { Name = "city paving" };
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                int sx = x / slab, sy = y / slab;
                int lx = x % slab, ly = y % slab;
                float shade = (Hash(sx + seed, sy * 7) - 0.5f) * 0.1f;
                float g = 0.9f + shade + (TileNoise(x, y, 4, seed) - 0.5f) * 0.08f;
                // Joints are drawn only on the left and top edges of a slab; the next slab, or the
                // next repeat of the texture, closes the other two sides.
                if (lx < 2 || ly < 2) g = 0.62f;
                else if (lx < 3 || ly < 3) g -= 0.08f;
                Put(tex.Pixels, s, x, y, (g, g, g));
            }
        tex.MarkChanged();
        return tex;
    }

    // ---- pixel helpers --------------------------------------------------------------------------------------

    private static (float, float, float) Grey(float v) => (v, v, v);
    private static (float, float, float) Tone(float r, float g, float b, float n) => (r + n, g + n, b + n);

    /// <summary>
    /// Writes four bytes, red, green, blue and an opaque alpha, in rows from y = 0. The width must
    /// be that of the texture being filled, or the rows shear.
    /// </summary>
    private static void Put(byte[] px, int width, int x, int y, (float r, float g, float b) c)
    {
        int i = (y * width + x) * 4;
        px[i] = ToByte(c.r);
        px[i + 1] = ToByte(c.g);
        px[i + 2] = ToByte(c.b);
        px[i + 3] = 255;
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest, so 0.5 gives 128. The clamp matters because
    /// added noise can push colours outside 0..1.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>
    /// Turns a position into a repeatable number from 0 to 1, both included. It relies on uint
    /// multiplication wrapping on overflow, and keeps 24 bits, which a float holds exactly.
    /// </summary>
    private static float Hash(int x, int y)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777215f;
    }

    /// <summary>Pixel grain in -1..1.</summary>
    private static float Grain(int x, int y) => Hash(x, y) * 2f - 1f;

    /// <summary>Soft stains in -1..1 (weathering).</summary>
    private static float Blotch(int x, int y) => TileNoise(x, y, 16, 99) * 2f - 1f;

    /// <summary>Value noise in 0..1 with a lattice of <paramref name="cell"/> pixels, seamless over 256 pixels.</summary>
    private static float TileNoise(int x, int y, int cell, int seed)
    {
        // Lattice points per 256 pixels. The noise only joins up if the cell size divides 256
        // evenly, as 2, 4, 8, 16 and 32 do.
        int period = Math.Max(1, 256 / cell);
        int cx = x / cell, cy = y / cell;
        float fx = (x % cell) / (float)cell, fy = (y % cell) / (float)cell;
        // Smoothstep easing flattens the slope at lattice points, which hides the grid in the
        // blend.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        // Wraps lattice indices so opposite edges share values: with 32-pixel cells, x = 255
        // blends toward point 8, which becomes point 0. The seed shifts the hash input to select
        // another pattern.
        float L(int i, int j) => Hash(((i % period) + period) % period + seed * 131, ((j % period) + period) % period + seed * 71);
        float a = L(cx, cy), b = L(cx + 1, cy), c = L(cx, cy + 1), d = L(cx + 1, cy + 1);
        // Bilinear blend of the four corners: it gives a at fx = fy = 0 and d when both reach 1.
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }
}
