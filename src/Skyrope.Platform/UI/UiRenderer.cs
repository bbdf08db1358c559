/*
 * Turns the laid-out UI graphics into Raylib calls. Draw walks its list in order, so later entries
 * cover earlier ones, and sends images to DrawImage and text to DrawText. DrawImage picks Box, Fan
 * or RoundedPie by fill method; DrawText lays its shadow, outline and main passes over one another
 * through DrawLines. Upload and FontOf fill their caches on first use and keep them until Dispose.
 * The point, uv and rim arrays are scratch space that each fill overwrites, so a fill must be
 * emitted before the next is computed. Positions and scales come from the latest layout.
 */
using System.Numerics;
using Raylib_cs;
using Skyrope.Platform.Rendering;
using Color = Skyrope.Platform.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Skyrope.Platform.UI;

/// <summary>
/// Draws the UI's graphics with Raylib in screen pixels, after the 3D pass: rectangles (rounded, outlined), sprites,
/// linear and radial fills, and text glyph by glyph from a large smoothed atlas. Owns the atlases and the uploaded
/// copies of sprites.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    /// <summary>
    /// Slot 1 holds the bold font and slot 0 the font of any other weight; the two flag arrays
    /// below use the same slots.
    /// </summary>
    private readonly Font[] _fonts = new Font[2];
    private readonly bool[] _fontReady = new bool[2];
    private readonly bool[] _fontOwned = new bool[2];
    /// <summary>
    /// Compares keys by reference, so two textures with equal content still get separate GPU
    /// copies. An entry keeps its Texture alive until Dispose.
    /// </summary>
    private readonly Dictionary<Texture, UploadedTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Vector2[] _points = new Vector2[FillGeometry.MaxRadialPoints];
    private readonly Vector2[] _uvs = new Vector2[FillGeometry.MaxRadialPoints];
    /// <summary>
    /// RoundedPie writes steps + 1 points, at most 73, so raising its step limit means raising
    /// RimSteps.
    /// </summary>
    private readonly Vector2[] _rim = new Vector2[RimSteps + 2];
    private const int RimSteps = 72;

    private sealed class UploadedTexture
    {
        public Texture2D Gpu;
        public int Version = -1;
    }

    public void Draw(List<UiGraphic> graphics)
    {
        // Flushes what is already queued, because Raylib batches geometry and would otherwise draw
        // it under the state set below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        // Pies can run clockwise or counterclockwise, which flips the winding of their triangles;
        // with culling on, one of the two would vanish.
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (g is UiImage image) DrawImage(image);
            else if (g is UiText text) DrawText(text);
        }
        // The queued UI triangles must reach the GPU while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest byte: 0.5 gives 127.5 + 0.5 = 128. The
    /// clamp keeps channels outside 0 to 1 from wrapping.
    /// </summary>
    private static RlColor Rl(Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.A * 255f + 0.5f, 0f, 255f));

    private static Rectangle Rl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    // ---- images -------------------------------------------------------------------------------------

    private void DrawImage(UiImage img)
    {
        var r = img.DrawRect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        var color = img.DrawColor;
        var scale = img.Rect.ScreenScale;
        // One factor for lengths without an axis, such as radius and outline width: scales of 2
        // and 1 give 1.5.
        float s = (MathF.Abs(scale.X) + MathF.Abs(scale.Y)) * 0.5f;
        var tex = img.Sprite != null ? Upload(img.Sprite) : default;
        // A sprite forces the radius to 0, so its fill and its outline both take the
        // square-cornered paths.
        float radius = img.Sprite == null ? img.CornerRadius * s : 0f;

        // Guards only the fill; the outline has its own alpha test, so a transparent image can
        // still show a frame.
        if (color.A > 0.002f)
        {
            switch (img.FillMethod)
            {
                case ImageFill.Horizontal:
                case ImageFill.Vertical:
                    var (area, uv) = FillGeometry.Linear(r, img.FillMethod, img.FillOrigin, img.FillAmount);
                    // The radius applies to the filled part, not the whole element, so a half-full
                    // bar is rounded at both ends of its fill.
                    if (area.Width > 0.01f && area.Height > 0.01f) Box(area, uv, tex, radius, color);
                    break;
                case ImageFill.Radial:
                    // RoundedPie needs no texture, since a radius above zero means there is no
                    // sprite.
                    if (radius > 0.5f) RoundedPie(r, radius, img.FillOrigin, img.Clockwise, img.FillAmount, color);
                    else
                    {
                        int n = FillGeometry.Radial(r, img.FillOrigin, img.Clockwise, img.FillAmount, _points, _uvs);
                        if (n >= 3) Fan(n, tex, color);
                    }
                    break;
                default:
                    Box(r, new Rect(0, 0, 1, 1), tex, radius, color);
                    break;
            }
        }

        if (img.OutlineWidth > 0f)
        {
            // Tint and drawAlpha are applied here too, so the outline follows hover looks and
            // fades together with the fill.
            var oc = img.OutlineColor * img.Tint;
            oc = oc with { A = oc.A * img.drawAlpha };
            if (oc.A <= 0.002f) return;
            float th = MathF.Max(1f, img.OutlineWidth * s);
            if (radius > 0.5f)
            {
                // the outline is drawn outward from its rectangle, so inset it to stay inside the element
                var inner = r.Inset(th);
                float rr = MathF.Max(0f, radius - th);
                // Raylib takes roundness as a fraction of half the shorter side, hence the factor
                // 2. The size test avoids dividing by zero when the inset leaves nothing.
                float roundness = inner.Width <= 0 || inner.Height <= 0 ? 0f : MathF.Min(1f, 2f * rr / MathF.Min(inner.Width, inner.Height));
                Raylib.DrawRectangleRoundedLinesEx(Rl(inner), roundness, Segments(radius), th, Rl(oc));
            }
            else Raylib.DrawRectangleLinesEx(Rl(r), th, Rl(oc));
        }
    }

    /// <summary>
    /// One segment per two pixels of radius: 20 px gives 10, anything under 10 px gives 4, and 48
    /// px or more gives 24.
    /// </summary>
    private static int Segments(float radiusPx) => Math.Clamp((int)(radiusPx / 2f), 4, 24);

    private static void Box(Rect area, Rect uv, Texture2D tex, float radius, Color color)
    {
        if (tex.Id != 0)
        {
            // DrawTexturePro wants the source in texels, so the uv fractions are multiplied up:
            // 0.25 of a 64-texel width is 16.
            var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
            Raylib.DrawTexturePro(tex, src, Rl(area), Vector2.Zero, 0f, Rl(color));
            return;
        }
        float small = MathF.Min(area.Width, area.Height);
        if (radius > 0.5f && small > 1f)
        {
            // For a 100 by 40 area, radius 12 gives 24 / 40 = 0.6, while radius 30 would give 1.5
            // and is capped at 1, a full half-circle end.
            float roundness = MathF.Min(1f, 2f * radius / small);
            Raylib.DrawRectangleRounded(Rl(area), roundness, Segments(radius), Rl(color));
        }
        else Raylib.DrawRectangleRec(Rl(area), Rl(color));
    }

    /// <summary>
    /// Draws the first n scratch points as triangles around point 0, so n must be at least 3. Five
    /// points give (0,1,2), (0,2,3) and (0,3,4).
    /// </summary>
    private void Fan(int n, Texture2D tex, Color color)
    {
        var c = Rl(color);
        // Must come before Begin: it flushes the batch when these vertices would not fit, which
        // cannot be done halfway through a shape.
        Rlgl.CheckRenderBatchLimit(3 * (n - 2));
        Rlgl.SetTexture(tex.Id != 0 ? tex.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 1; i + 1 < n; i++)
        {
            Vertex(0);
            Vertex(i);
            Vertex(i + 1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A radial fill that keeps to a rounded rectangle (a round cooldown button), sampled every few degrees.</summary>
    private void RoundedPie(Rect r, float radius, FillOrigin origin, bool clockwise, float amount, Color color)
    {
        if (amount <= 0f) return;
        float hx = r.Width * 0.5f, hy = r.Height * 0.5f;
        // A radius beyond half the shorter side would push the corner centres past the middle.
        float rad = MathF.Min(radius, MathF.Min(hx, hy));
        var c = r.Center;
        // Angles are in degrees clockwise from the top, so the default of 0 starts at the top
        // edge.
        float start = origin switch { FillOrigin.Right => 90f, FillOrigin.Bottom => 180f, FillOrigin.Left => 270f, _ => 0f };
        float sweep = MathF.Min(amount, 1f) * 360f * (clockwise ? 1f : -1f);
        // One step per 5 degrees: a quarter fill sweeps 90 degrees in 18 steps, and a full one
        // takes 72, which is RimSteps.
        int steps = Math.Clamp((int)MathF.Ceiling(MathF.Abs(sweep) / 5f), 1, RimSteps);
        for (int k = 0; k <= steps; k++)
        {
            float a = (start + sweep * k / steps) * MathF.PI / 180f;
            float dx = MathF.Sin(a), dy = -MathF.Cos(a);
            // Stretches the direction to the edge of a unit square, which hx and hy then scale to
            // the rectangle. A 45 degree ray therefore meets the corner even when the rectangle is
            // not square. The larger component is at least 0.7, so the division holds.
            float t = 1f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
            var q = new Vector2(dx * t * hx, dy * t * hy);
            if (MathF.Abs(q.X) > hx - rad && MathF.Abs(q.Y) > hy - rad && q.LengthSquared() > 0f)
            {
                // in a corner: meet the corner's arc along the same ray
                var u = Vector2.Normalize(q);
                var cc = new Vector2(MathF.Sign(q.X) * (hx - rad), MathF.Sign(q.Y) * (hy - rad));
                // Intersects the ray with the corner circle around cc and takes the far root. With
                // hx = hy = 50, rad = 20 and 45 degrees, cc is (30, 30), b is 42.4 and disc is
                // 400, so the rim lies 62.4 from the centre instead of 70.7.
                float b = Vector2.Dot(u, cc);
                float disc = b * b - cc.LengthSquared() + rad * rad;
                if (disc >= 0f) q = u * (b + MathF.Sqrt(disc));
            }
            _rim[k] = c + q;
        }
        var col = Rl(color);
        Rlgl.CheckRenderBatchLimit(3 * steps);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int k = 0; k < steps; k++)
        {
            Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(c.X, c.Y);
            Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(_rim[k].X, _rim[k].Y);
            Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(_rim[k + 1].X, _rim[k + 1].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Vertex(int i)
    {
        Rlgl.TexCoord2f(_uvs[i].X, _uvs[i].Y);
        Rlgl.Vertex2f(_points[i].X, _points[i].Y);
    }

    private Texture2D Upload(Texture texture)
    {
        if (!_textures.TryGetValue(texture, out var up))
        {
            up = new UploadedTexture();
            _textures[texture] = up;
        }
        // A new entry has Id 0 and always uploads; after that, pixels are sent again only when the
        // texture's Version differs.
        if (up.Gpu.Id != 0 && up.Version == texture.Version) return up.Gpu;
        fixed (byte* p = texture.Pixels)
        {
            // Overwrites the existing GPU texture at its first size, so Pixels must still match
            // the dimensions of the first upload.
            if (up.Gpu.Id != 0) Raylib.UpdateTexture(up.Gpu, p);
            else
            {
                // The image only borrows the pinned managed pixels for the upload, so it must not
                // be passed to UnloadImage.
                var img = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                up.Gpu = Raylib.LoadTextureFromImage(img);
                Raylib.SetTextureWrap(up.Gpu, TextureWrap.Clamp);
            }
        }
        Raylib.SetTextureFilter(up.Gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        up.Version = texture.Version;
        return up.Gpu;
    }

    // ---- text ---------------------------------------------------------------------------------------

    private Font FontOf(UiFontWeight weight)
    {
        int i = weight == UiFontWeight.Bold ? 1 : 0;
        if (_fontReady[i]) return _fonts[i];
        // Set before loading, so a font that cannot be loaded is replaced by the fallback once and
        // not retried on every draw.
        _fontReady[i] = true;
        var path = UiFonts.FontFile(weight);
        Font f = default;
        if (path != null)
        {
            var cps = UiFonts.Codepoints;
            f = Raylib.LoadFontEx(path, UiFonts.BaseSize, cps, cps.Length);
            if (f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                // Only fonts loaded from a file are marked for unloading; the default font belongs
                // to Raylib.
                _fontOwned[i] = true;
            }
            else f = default;
        }
        if (f.Texture.Id == 0)
        {
            f = Raylib.GetFontDefault();
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        }
        _fonts[i] = f;
        return f;
    }

    private void DrawText(UiText t)
    {
        var color = t.DrawColor;
        var text = t.Text ?? "";
        if (color.A <= 0.002f || (text.Length == 0 && !t.showCaret)) return;
        // Has to run before UsedFontSize and Lines are read below.
        t.EnsureLayout();
        var rect = t.Rect;
        var scale = rect.ScreenScale;
        float size = t.UsedFontSize;
        float px = size * scale.Y;
        if (px < 1f) return;
        var font = FontOf(t.Weight);
        var metrics = UiFonts.MetricsOf(t.Weight);
        var lines = t.Lines;

        if (t.Shadow && t.ShadowColor.A > 0f)
        {
            var sc = t.ShadowColor with { A = t.ShadowColor.A * color.A };
            DrawLines(t, text, lines, font, metrics, size, scale, t.ShadowOffset * scale, sc);
        }
        if (t.OutlineWidth > 0f && t.OutlineColor.A > 0f)
        {
            var oc = t.OutlineColor with { A = t.OutlineColor.A * color.A };
            float w = t.OutlineWidth * scale.Y;
            // Fakes an outline with eight copies of the text shifted by w at 45 degree steps; the
            // main pass then covers their middle. Each outlined text costs eight extra passes.
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                DrawLines(t, text, lines, font, metrics, size, scale, new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, oc);
            }
        }
        DrawLines(t, text, lines, font, metrics, size, scale, Vector2.Zero, color);

        if (t.showCaret)
        {
            int last = lines.Count - 1;
            var at = t.LinePosition(Math.Max(0, last)) + new Vector2(last >= 0 ? lines[last].Width : 0f, 0f);
            var p = rect.LocalToScreen(at);
            float w = MathF.Max(2f, 3f * scale.X);
            Raylib.DrawRectangleRec(new Rectangle(p.X + w * 0.5f, p.Y + px * 0.1f, w, px * 0.85f), Rl(color));
        }
    }

    private static void DrawLines(UiText t, string text, IReadOnlyList<TextLine> lines, Font font, FontMetrics metrics,
        float size, Vector2 scale, Vector2 offset, Color color)
    {
        var rect = t.Rect;
        var c = Rl(color);
        float px = size * scale.Y;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var p = rect.LocalToScreen(t.LinePosition(li)) + offset;
            // Rounding y puts each line on a whole pixel row, while x stays fractional so that
            // rounding errors do not add up along the line.
            float x = p.X, y = MathF.Round(p.Y);
            int end = line.Start + line.Length;
            for (int i = line.Start; i < end; i++)
            {
                int cp = text[i];
                // Joins a surrogate pair into one code point, and the ++i skips its second half.
                // The end check stops a pair from reaching past the line.
                if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
                    cp = char.ConvertToUtf32(text[i], text[++i]);
                if (cp != ' ' && cp != '\t') Raylib.DrawTextCodepoint(font, cp, new Vector2(x, y), px, c);
                x += metrics.Advance(cp, size) * scale.X;
            }
        }
    }

    public void Dispose()
    {
        bool live;
        // Asking for the window throws when the native library is absent; in that case nothing was
        // ever loaded, so there is nothing to free.
        try { live = Raylib.IsWindowReady(); }
        catch (DllNotFoundException) { live = false; }
        if (live)
        {
            for (int i = 0; i < 2; i++)
                if (_fontOwned[i]) Raylib.UnloadFont(_fonts[i]);
            foreach (var up in _textures.Values)
                if (up.Gpu.Id != 0) Raylib.UnloadTexture(up.Gpu);
        }
        // Clearing the caches and flags makes a second Dispose free nothing twice.
        _textures.Clear();
        Array.Clear(_fontReady);
        Array.Clear(_fontOwned);
    }
}
