/*
 * Turns a name into a white texture whose alpha channel holds the picture. Each name maps to a
 * function giving the signed distance to an outline, built by nesting primitives inside Union and
 * Subtract when the class is first initialised; no pixels are produced at that point. Get looks
 * the name up, and on the first request Paint evaluates the function once per pixel and turns
 * distance into opacity. The finished texture is kept in a cache shared by all callers and guarded
 * by one lock, so later requests return the same instance.
 */
using System.Numerics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.frontend;

/// <summary>
/// The HUD's icons, painted once from simple shapes (circles, rings, arcs, strokes, polygons) as white pictures
/// with smooth edges; an image's colour tints them. Content names them as <c>{asset: "icon:swing"}</c>.
/// </summary>
public static class HudIcons
{
    /// <summary>
    /// Side of the square texture in pixels. Paint also scales distances by it, so changing it
    /// alters the resolution while the shapes keep their proportions and the soft edge stays one
    /// pixel wide.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// Read and written only while Gate is held. Entries are never removed, and every caller shares
    /// the stored texture, so altering one changes that icon wherever it is used.
    /// </summary>
    private static readonly Dictionary<string, Texture> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>A distance field in the icon's unit square (0..1, y down): negative inside the shape.</summary>
    private delegate float Shape(Vector2 p);

    /// <summary>
    /// Coordinates are fractions of the icon's side, with y growing downwards. The table is only
    /// read after initialisation, which is why Contains can use it without the lock. Keys are
    /// case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, Shape> Shapes = new(StringComparer.Ordinal)
    {
        ["swing"] = Union(
            Circle(0.5f, 0.10f, 0.07f),
            Stroke(0.5f, 0.10f, 0.74f, 0.58f, 0.055f),
            Circle(0.77f, 0.66f, 0.13f),
            Arc(0.5f, 0.10f, 0.60f, 0.05f, 168f, 222f)),
        ["zip"] = Union(
            Stroke(0.18f, 0.82f, 0.68f, 0.32f, 0.08f),
            Polygon(0.86f, 0.14f, 0.80f, 0.50f, 0.50f, 0.20f),
            Circle(0.18f, 0.82f, 0.08f)),
        ["laser"] = Union(
            Circle(0.24f, 0.5f, 0.16f),
            Stroke(0.34f, 0.5f, 0.92f, 0.5f, 0.10f),
            Stroke(0.40f, 0.30f, 0.62f, 0.20f, 0.04f),
            Stroke(0.40f, 0.70f, 0.62f, 0.80f, 0.04f)),
        ["vfx"] = Star(0.5f, 0.5f, 0.44f, 0.16f, 8),
        ["unarmed"] = Fist(0.5f, 0.52f, 1f),
        // a blade up the diagonal with its cross guard and pommel
        ["sword"] = Union(
            Polygon(0.86f, 0.14f, 0.80f, 0.30f, 0.42f, 0.66f, 0.36f, 0.60f, 0.72f, 0.22f),
            Stroke(0.26f, 0.52f, 0.50f, 0.76f, 0.05f),
            Stroke(0.36f, 0.66f, 0.20f, 0.82f, 0.06f),
            Circle(0.17f, 0.85f, 0.06f)),
        // a rifle side on: stock, body, barrel and magazine
        ["rifle"] = Union(
            Polygon(0.08f, 0.44f, 0.30f, 0.40f, 0.30f, 0.56f, 0.10f, 0.62f),
            Box(0.48f, 0.46f, 0.2f, 0.07f, 0.02f),
            Stroke(0.66f, 0.44f, 0.94f, 0.44f, 0.035f),
            Polygon(0.46f, 0.52f, 0.56f, 0.52f, 0.60f, 0.74f, 0.50f, 0.76f)),
        ["combat"] = Union(
            Fist(0.44f, 0.58f, 0.8f),
            Stroke(0.74f, 0.24f, 0.86f, 0.12f, 0.05f),
            Stroke(0.80f, 0.42f, 0.94f, 0.38f, 0.05f),
            Stroke(0.56f, 0.16f, 0.60f, 0.04f, 0.05f)),
        ["jump"] = Union(Chevron(0.5f, 0.40f, 0.26f, 0.18f, 0.09f, up: true), Chevron(0.5f, 0.66f, 0.26f, 0.18f, 0.09f, up: true)),
        ["crouch"] = Chevron(0.5f, 0.5f, 0.28f, 0.2f, 0.1f, up: false),
        ["sprint"] = Union(ChevronRight(0.38f, 0.5f, 0.18f, 0.26f, 0.09f), ChevronRight(0.64f, 0.5f, 0.18f, 0.26f, 0.09f)),
        ["pause"] = Union(Box(0.34f, 0.5f, 0.08f, 0.3f, 0.04f), Box(0.66f, 0.5f, 0.08f, 0.3f, 0.04f)),
        ["play"] = Polygon(0.30f, 0.18f, 0.84f, 0.5f, 0.30f, 0.82f),
        ["skip"] = Union(Polygon(0.14f, 0.22f, 0.52f, 0.5f, 0.14f, 0.78f), Polygon(0.48f, 0.22f, 0.86f, 0.5f, 0.48f, 0.78f)),
        ["restart"] = Union(
            Arc(0.5f, 0.52f, 0.30f, 0.09f, 40f, 330f),
            Polygon(0.62f, 0.06f, 0.86f, 0.30f, 0.54f, 0.36f)),
        ["home"] = Subtract(
            Union(Polygon(0.5f, 0.10f, 0.92f, 0.48f, 0.08f, 0.48f), Box(0.5f, 0.64f, 0.30f, 0.24f, 0.02f)),
            Box(0.5f, 0.74f, 0.09f, 0.16f, 0.02f)),
        ["missions"] = Subtract(
            Union(Circle(0.5f, 0.38f, 0.28f), Polygon(0.26f, 0.50f, 0.74f, 0.50f, 0.5f, 0.94f)),
            Circle(0.5f, 0.38f, 0.11f)),
        ["coin"] = Subtract(
            Circle(0.5f, 0.5f, 0.44f),
            Union(Ring(0.5f, 0.5f, 0.33f, 0.045f), Box(0.5f, 0.5f, 0.05f, 0.17f, 0.02f))),
        ["gem"] = Subtract(
            Polygon(0.5f, 0.92f, 0.06f, 0.38f, 0.26f, 0.12f, 0.74f, 0.12f, 0.94f, 0.38f),
            Union(Stroke(0.08f, 0.38f, 0.92f, 0.38f, 0.035f), Stroke(0.36f, 0.38f, 0.5f, 0.88f, 0.03f), Stroke(0.64f, 0.38f, 0.5f, 0.88f, 0.03f))),
        ["heart"] = Union(
            Circle(0.32f, 0.36f, 0.22f),
            Circle(0.68f, 0.36f, 0.22f),
            Polygon(0.12f, 0.46f, 0.88f, 0.46f, 0.5f, 0.90f)),
        ["exit"] = Union(
            Subtract(Box(0.34f, 0.5f, 0.22f, 0.36f, 0.04f), Box(0.34f, 0.5f, 0.14f, 0.28f, 0.02f)),
            Stroke(0.42f, 0.5f, 0.76f, 0.5f, 0.08f),
            Polygon(0.94f, 0.5f, 0.70f, 0.30f, 0.70f, 0.70f)),
        ["left"] = Polygon(0.72f, 0.16f, 0.72f, 0.84f, 0.20f, 0.5f),
        ["right"] = Polygon(0.28f, 0.16f, 0.80f, 0.5f, 0.28f, 0.84f),
        ["pedal"] = Subtract(
            Box(0.5f, 0.5f, 0.26f, 0.40f, 0.08f),
            Union(Box(0.5f, 0.30f, 0.16f, 0.03f, 0.02f), Box(0.5f, 0.46f, 0.16f, 0.03f, 0.02f), Box(0.5f, 0.62f, 0.16f, 0.03f, 0.02f))),
        ["car"] = Subtract(
            Union(Box(0.5f, 0.58f, 0.42f, 0.14f, 0.07f), Polygon(0.24f, 0.46f, 0.34f, 0.24f, 0.66f, 0.24f, 0.78f, 0.46f)),
            Union(Circle(0.28f, 0.74f, 0.11f), Circle(0.72f, 0.74f, 0.11f), Box(0.5f, 0.36f, 0.12f, 0.07f, 0.02f))),
        ["close"] = Union(Stroke(0.22f, 0.22f, 0.78f, 0.78f, 0.11f), Stroke(0.78f, 0.22f, 0.22f, 0.78f, 0.11f)),
        ["dot"] = Circle(0.5f, 0.5f, 0.45f),
        ["settings"] = Subtract(
            Union(
                Circle(0.5f, 0.5f, 0.30f),
                Stroke(0.5f, 0.10f, 0.5f, 0.90f, 0.16f),
                Stroke(0.10f, 0.5f, 0.90f, 0.5f, 0.16f),
                Stroke(0.22f, 0.22f, 0.78f, 0.78f, 0.16f),
                Stroke(0.78f, 0.22f, 0.22f, 0.78f, 0.16f)),
            Circle(0.5f, 0.5f, 0.13f)),
        ["lock"] = Subtract(
            Union(Arc(0.5f, 0.40f, 0.20f, 0.09f, 270f, 360f), Arc(0.5f, 0.40f, 0.20f, 0.09f, 0f, 90f),
                Stroke(0.30f, 0.40f, 0.30f, 0.52f, 0.09f), Stroke(0.70f, 0.40f, 0.70f, 0.52f, 0.09f),
                Box(0.5f, 0.68f, 0.32f, 0.24f, 0.05f)),
            Union(Circle(0.5f, 0.64f, 0.06f), Box(0.5f, 0.74f, 0.025f, 0.08f, 0.01f))),
    };

    /// <summary>The names that can be asked for.</summary>
    public static IReadOnlyCollection<string> Names => Shapes.Keys;

    /// <summary>
    /// The null test comes first because a dictionary lookup throws on a null key; Get relies on
    /// this to answer null for a null name.
    /// </summary>
    public static bool Contains(string name) => name != null && Shapes.ContainsKey(name);

    /// <summary>The icon of that name, painted on first use; null for an unknown name.</summary>
    public static Texture? Get(string name)
    {
        if (!Contains(name)) return null;
        // Painting happens inside the lock, so two threads asking for the same new icon cannot
        // both paint it. The cost is that other requests wait until the painting is done.
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var known)) return known;
            var t = Paint(name, Shapes[name]);
            Cache[name] = t;
            return t;
        }
    }

    private static Texture Paint(string name, Shape shape)
    {
        var t = new Texture(Size, Size) { Name = "icon:" + name, Repeat = false, Smooth = true };
        var px = t.Pixels;
        float inv = 1f / Size;
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            // Samples the middle of the pixel: column 0 is read at 0.5 / 128 and column 127 at
            // 127.5 / 128, which keeps symmetric shapes symmetric in the texture.
            float d = shape(new Vector2((x + 0.5f) * inv, (y + 0.5f) * inv));
            // Multiplying by Size turns the distance into pixels, and the ramp spans one pixel
            // across the outline: half a pixel inside gives 1, on the outline 0.5, half a pixel
            // outside 0. This holds only if shapes return true distances near their edges, so a
            // new shape must not return a scaled value.
            float a = Math.Clamp(0.5f - d * Size, 0f, 1f);
            int i = (y * Size + x) * 4;
            // Fully transparent pixels are white too, so smoothing between neighbours cannot pull
            // a darker colour into the edge.
            px[i] = px[i + 1] = px[i + 2] = 255;
            // Adding 0.5 before the cast rounds to the nearest byte: an opacity of 0.5 becomes
            // 128, and 1 stays 255.
            px[i + 3] = (byte)(a * 255f + 0.5f);
        }
        t.MarkChanged();
        return t;
    }

    // ---- shapes --------------------------------------------------------------------------------

    private static Shape Circle(float x, float y, float r) => p => Vector2.Distance(p, new Vector2(x, y)) - r;

    /// <summary>
    /// The band is centred on radius r with half the width on either side: r 0.33 and width 0.045
    /// cover 0.3075 to 0.3525.
    /// </summary>
    private static Shape Ring(float x, float y, float r, float width) => p => MathF.Abs(Vector2.Distance(p, new Vector2(x, y)) - r) - width * 0.5f;

    /// <summary>A ring between two angles (degrees clockwise from straight up), with round ends.</summary>
    private static Shape Arc(float x, float y, float r, float width, float fromDeg, float toDeg)
    {
        var c = new Vector2(x, y);
        Vector2 At(float deg)
        {
            float a = deg * MathF.PI / 180f;
            return c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r;
        }
        var a0 = At(fromDeg);
        var a1 = At(toDeg);
        // Angles must satisfy 0 <= fromDeg <= toDeg <= 360, because the test below is a plain
        // range check that cannot wrap past the top. An arc over the top is therefore made of two,
        // as in "lock": 270 to 360 and 0 to 90.
        return p =>
        {
            var d = p - c;
            // Swapping the arguments and negating y measures clockwise from straight up: a point
            // to the right gives 90, one to the left gives -90, which the next step lifts to 270.
            float deg = MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI;
            if (deg < 0f) deg += 360f;
            if (deg >= fromDeg && deg <= toDeg) return MathF.Abs(d.Length() - r) - width * 0.5f;
            // Outside the angular span the nearest part is one of the two end points, which is
            // what makes the round caps.
            return MathF.Min(Vector2.Distance(p, a0), Vector2.Distance(p, a1)) - width * 0.5f;
        };
    }

    /// <summary>A line with round ends.</summary>
    private static Shape Stroke(float x0, float y0, float x1, float y1, float width)
    {
        var a = new Vector2(x0, y0);
        var ab = new Vector2(x1, y1) - a;
        // The floor avoids dividing by zero when both ends coincide; the stroke then becomes a dot
        // of diameter width.
        float len2 = MathF.Max(1e-8f, ab.LengthSquared());
        return p =>
        {
            // Position of the closest point along the segment, 0 at the start and 1 at the end.
            // Clamping it stops the line at its ends and rounds them.
            float h = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            return Vector2.Distance(p, a + ab * h) - width * 0.5f;
        };
    }

    /// <summary>A rounded box by its centre and half size.</summary>
    private static Shape Box(float x, float y, float halfW, float halfH, float radius) => p =>
    {
        // The corner radius is taken off the half size here and given back at the end, so rounding
        // does not enlarge the box. Keep radius no larger than either half size. With halfW 0.08
        // and radius 0.04, a point 0.08 to the side of the centre gives q.X = 0.04 and a final
        // distance of 0.
        var q = new Vector2(MathF.Abs(p.X - x) - halfW + radius, MathF.Abs(p.Y - y) - halfH + radius);
        // The first term measures points beyond the inner box, the second is negative only within
        // it; at most one of them is non-zero.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    /// <summary>A filled polygon from its corners (x, y pairs), of either winding.</summary>
    private static Shape Polygon(params float[] xy)
    {
        var v = new Vector2[xy.Length / 2];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return p =>
        {
            float d = Vector2.DistanceSquared(p, v[0]);
            bool inside = false;
            // j trails i and starts at the last corner, so the closing edge is covered without
            // repeating the first corner in the list.
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(1e-8f, e.LengthSquared()), 0f, 1f);
                d = MathF.Min(d, b.LengthSquared());
                // Even-odd test: each edge crossed by a ray towards +x flips the flag. The
                // differing-sides check comes first and also rules out horizontal edges, whose
                // division would be by zero. For "play" at (0.5, 0.5), the left edge crosses at x
                // 0.30 and does not count, one slanted edge crosses at 0.84 and does, so the point
                // is inside.
                if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                    inside = !inside;
            }
            return (inside ? -1f : 1f) * MathF.Sqrt(d);
        };
    }

    private static Shape Star(float x, float y, float outer, float inner, int points)
    {
        // Two corners per point, outer and inner, with two coordinates each. Eight points make 16
        // corners, 22.5 degrees apart, starting with an outer one at the top.
        var xy = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            float a = i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            xy[2 * i] = x + MathF.Sin(a) * r;
            xy[2 * i + 1] = y - MathF.Cos(a) * r;
        }
        return Polygon(xy);
    }

    private static Shape Chevron(float x, float y, float halfW, float height, float width, bool up)
    {
        // With y growing downwards, an upward tip has the smaller y: centre 0.40 and height 0.18
        // put the tip at 0.31 and the ends at 0.49.
        float tipY = up ? y - height * 0.5f : y + height * 0.5f;
        float baseY = up ? y + height * 0.5f : y - height * 0.5f;
        return Union(Stroke(x - halfW, baseY, x, tipY, width), Stroke(x, tipY, x + halfW, baseY, width));
    }

    private static Shape ChevronRight(float x, float y, float depth, float halfH, float width) =>
        Union(Stroke(x - depth * 0.5f, y - halfH, x + depth * 0.5f, y, width), Stroke(x + depth * 0.5f, y, x - depth * 0.5f, y + halfH, width));

    /// <summary>A clenched fist seen from the front: four fingers over the back of the hand, the thumb across them.</summary>
    private static Shape Fist(float x, float y, float s)
    {
        var hand = Union(
            Box(x - 0.18f * s, y - 0.12f * s, 0.055f * s, 0.11f * s, 0.05f * s),
            Box(x - 0.06f * s, y - 0.15f * s, 0.055f * s, 0.12f * s, 0.05f * s),
            Box(x + 0.06f * s, y - 0.15f * s, 0.055f * s, 0.12f * s, 0.05f * s),
            Box(x + 0.18f * s, y - 0.11f * s, 0.055f * s, 0.10f * s, 0.05f * s),
            Box(x + 0.01f * s, y + 0.14f * s, 0.23f * s, 0.14f * s, 0.08f * s));
        var thumb = Stroke(x - 0.22f * s, y + 0.04f * s, x + 0.04f * s, y + 0.02f * s, 0.09f * s);
        // Same line as the thumb but wider, so cutting it from the hand leaves a clear margin of
        // 0.025 * s around the thumb. The thumb must be joined after the cut, or it would be
        // removed as well.
        var gap = Stroke(x - 0.22f * s, y + 0.04f * s, x + 0.04f * s, y + 0.02f * s, 0.14f * s);
        return Union(Subtract(hand, gap), thumb);
    }

    private static Shape Union(params Shape[] parts) => p =>
    {
        // With no parts this value remains, and the result paints as fully transparent.
        float d = float.MaxValue;
        for (int i = 0; i < parts.Length; i++) d = MathF.Min(d, parts[i](p));
        return d;
    };

    /// <summary>
    /// Negating a distance swaps inside and outside, so the maximum is negative only within from
    /// and outside cut. At the centre of "coin" the disc gives -0.44 and the cut bar -0.05, so the
    /// result is 0.05: a hole.
    /// </summary>
    private static Shape Subtract(Shape from, Shape cut) => p => MathF.Max(from(p), -cut(p));
}
