using System.Numerics;

namespace Skyrope.Platform.UI;

/// <summary>The shapes of image fills, in the coordinates of the rectangle given (+Y down).</summary>
public static class FillGeometry
{
    /// <summary>Most points a radial fill can have: the centre, the start, four corners and the end.</summary>
    public const int MaxRadialPoints = 7;

    /// <summary>
    /// The part of <paramref name="rect"/> a horizontal or vertical fill covers, and the matching texture
    /// coordinates (0..1, v down).
    /// </summary>
    public static (Rect area, Rect uv) Linear(Rect rect, ImageFill method, FillOrigin origin, float amount)
    {
        amount = float.IsNaN(amount) ? 0f : Math.Clamp(amount, 0f, 1f);
        if (method == ImageFill.Horizontal)
        {
            float w = rect.Width * amount;
            return origin == FillOrigin.Right
                ? (new Rect(rect.XMax - w, rect.Y, w, rect.Height), new Rect(1f - amount, 0f, amount, 1f))
                : (new Rect(rect.X, rect.Y, w, rect.Height), new Rect(0f, 0f, amount, 1f));
        }
        if (method == ImageFill.Vertical)
        {
            float h = rect.Height * amount;
            return origin == FillOrigin.Top
                ? (new Rect(rect.X, rect.Y, rect.Width, h), new Rect(0f, 0f, 1f, amount))
                : (new Rect(rect.X, rect.YMax - h, rect.Width, h), new Rect(0f, 1f - amount, 1f, amount));
        }
        return (rect, new Rect(0f, 0f, 1f, 1f));
    }

    /// <summary>
    /// The polygon of a radial fill as a fan: <c>points[0]</c> is the centre, then the rim from the start direction
    /// round to the end, through every corner passed. Angles are spread evenly over the rectangle seen as a square,
    /// so an eighth of a fill from the top ends at a corner. Writes texture coordinates (0..1, v down) when given
    /// room. Returns the number of points (0 for an empty fill).
    /// </summary>
    public static int Radial(Rect rect, FillOrigin origin, bool clockwise, float amount, Span<Vector2> points, Span<Vector2> uvs = default)
    {
        amount = float.IsNaN(amount) ? 0f : Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return 0;
        if (points.Length < MaxRadialPoints) throw new ArgumentException($"room for {MaxRadialPoints} points is needed", nameof(points));
        float start = origin switch
        {
            FillOrigin.Right => 90f,
            FillOrigin.Bottom => 180f,
            FillOrigin.Left => 270f,
            _ => 0f,
        };
        float sweep = amount * 360f;
        float dir = clockwise ? 1f : -1f;
        int n = 0;
        Put(rect, 0f, 0f, points, uvs, n++);
        Rim(rect, start, points, uvs, n++);
        for (int k = 0; k < 4; k++)
        {
            float corner = 45f + 90f * k;
            if (corner >= sweep) break;
            Rim(rect, start + dir * corner, points, uvs, n++);
        }
        Rim(rect, start + dir * sweep, points, uvs, n++);
        return n;
    }

    private static void Rim(Rect rect, float degrees, Span<Vector2> points, Span<Vector2> uvs, int i)
    {
        float a = degrees * MathF.PI / 180f;
        float dx = MathF.Sin(a), dy = -MathF.Cos(a); // 0° up, growing clockwise on screen
        float t = 1f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        Put(rect, Math.Clamp(dx * t, -1f, 1f), Math.Clamp(dy * t, -1f, 1f), points, uvs, i);
    }

    private static void Put(Rect rect, float nx, float ny, Span<Vector2> points, Span<Vector2> uvs, int i)
    {
        var c = rect.Center;
        points[i] = new Vector2(c.X + nx * rect.Width * 0.5f, c.Y + ny * rect.Height * 0.5f);
        if (uvs.Length > i) uvs[i] = new Vector2((nx + 1f) * 0.5f, (ny + 1f) * 0.5f);
    }
}
