using System.Numerics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.vehicles;

/// <summary>The body styles of traffic cars.</summary>
public enum CarStyle { Sedan, Hatchback, Van, Pickup, Taxi }

/// <summary>
/// Box-modelled car bodies (one mesh per style and paint, lights, glass and trims coloured in) and their wheels.
/// Made on first use and shared. Everything faces +z and stands on y = 0; wheels turn about x.
/// </summary>
public static class CarModels
{
    private static readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, MeshBuilder> Buffers = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public const float WheelRadius = 0.34f;

    public static readonly Color[] CarPaints =
    {
        new(0.72f, 0.1f, 0.1f), new(0.1f, 0.24f, 0.56f), new(0.92f, 0.92f, 0.9f), new(0.12f, 0.12f, 0.13f),
        new(0.55f, 0.57f, 0.6f), new(0.14f, 0.42f, 0.3f), new(0.85f, 0.55f, 0.14f), new(0.36f, 0.2f, 0.42f),
    };

    public static readonly Color TaxiYellow = new(0.98f, 0.76f, 0.08f);

    /// <summary>Measures of a style: length, width, wheelbase.</summary>
    public static (float length, float width, float wheelbase) Measures(CarStyle s) => s switch
    {
        CarStyle.Hatchback => (4.0f, 1.76f, 2.5f),
        CarStyle.Van => (5.0f, 1.96f, 3.1f),
        CarStyle.Pickup => (5.3f, 1.95f, 3.3f),
        _ => (4.7f, 1.82f, 2.8f),
    };

    /// <summary>How far out from the middle a style's wheels sit (their outer faces just proud of the body).</summary>
    public static float WheelX(CarStyle s) => Measures(s).width * 0.5f - 0.1f;

    /// <summary>
    /// The geometry of "car/STYLE", "car/STYLE@PAINT" (a standard paint by number), "wheel" or "wheel/far" (the
    /// wheel's stand-in for a distance); null for other names.
    /// </summary>
    public static MeshBuilder? Make(string name)
    {
        if (name == "wheel") return Wheel();
        if (name == "wheel/far") return FarWheel();
        if (!name.StartsWith("car/", StringComparison.Ordinal)) return null;
        var rest = name[4..];
        int at = rest.IndexOf('@');
        int paint = 0;
        if (at >= 0)
        {
            if (!int.TryParse(rest[(at + 1)..], out paint) || paint < 0 || paint >= CarPaints.Length) return null;
            rest = rest[..at];
        }
        if (!Enum.TryParse<CarStyle>(rest, true, out var style) || !Enum.IsDefined(style)) return null;
        return CarBuffer(style, style == CarStyle.Taxi ? TaxiYellow : CarPaints[paint]);
    }

    /// <summary>The body of a car style in a paint.</summary>
    public static Mesh Car(CarStyle style, Color paint)
    {
        var name = CarName(style, paint);
        lock (Gate)
        {
            if (Meshes.TryGetValue(name, out var m)) return m;
            m = CarBuffer(style, paint).ToMesh("model " + name);
            Meshes[name] = m;
            return m;
        }
    }

    private static string CarName(CarStyle style, Color paint)
    {
        var (r, g, b, _) = paint.ToBytes();
        return $"car/{style.ToString().ToLowerInvariant()}#{r:x2}{g:x2}{b:x2}";
    }

    /// <summary>A car body with its four wheels, for merging into static batches (parked cars).</summary>
    public static MeshBuilder CarGeometry(CarStyle style, Color paint)
    {
        lock (Gate)
        {
            var key = CarName(style, paint) + "+wheels";
            if (Buffers.TryGetValue(key, out var b)) return b;
            var all = new MeshBuilder();
            all.Append(CarBuffer(style, paint), Matrix4x4.Identity);
            var (_, width, wheelbase) = Measures(style);
            var wheel = Buffer("wheel", Wheel);
            foreach (var (x, z) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
                all.Append(wheel, Matrix4x4.CreateTranslation(x * WheelX(style), WheelRadius, z * wheelbase * 0.5f));
            Buffers[key] = all;
            return all;
        }
    }

    private static MeshBuilder Buffer(string key, Func<MeshBuilder> make)
    {
        if (Buffers.TryGetValue(key, out var b)) return b;
        b = make();
        Buffers[key] = b;
        return b;
    }

    internal static readonly Color Glass = new(0.12f, 0.16f, 0.22f);
    internal static readonly Color Trim = new(0.1f, 0.1f, 0.11f);
    internal static readonly Color Chrome = new(0.75f, 0.76f, 0.78f);
    internal static readonly Color HeadLamp = new(1f, 0.98f, 0.88f);
    internal static readonly Color TailLamp = new(0.85f, 0.05f, 0.05f);

    /// <summary>
    /// A solid between a left and right outline in the (z, y) side view, each outline point with its own half
    /// width (so a cabin can lean in). The outline is convex and runs counter-clockwise seen from +x.
    /// </summary>
    internal static void Loft(MeshBuilder g, (float z, float y, float hw)[] outline, Color sides, Color perimeter, Func<int, Color>? edgeColor = null)
    {
        int n = outline.Length;
        var left = new Vector3[n];
        var right = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var (z, y, hw) = outline[i];
            left[i] = new Vector3(-hw, y, z);
            right[i] = new Vector3(hw, y, z);
        }
        for (int i = 1; i < n - 1; i++)
        {
            g.Triangle(right[0], right[i + 1], right[i], sides);
            g.Triangle(left[0], left[i], left[i + 1], sides);
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            g.Quad(left[i], right[i], right[j], left[j], edgeColor?.Invoke(i) ?? perimeter);
        }
    }

    private static MeshBuilder CarBuffer(CarStyle style, Color paint)
    {
        var g = new MeshBuilder();
        var (len, width, _) = Measures(style);
        float hl = len * 0.5f, hw = width * 0.5f;
        float floor = 0.3f;
        switch (style)
        {
            case CarStyle.Van:
            {
                Loft(g, new[] { (-hl, floor, hw), (hl - 0.05f, floor, hw), (hl, 0.62f, hw), (hl - 0.25f, 1.05f, hw), (hl - 0.95f, 1.95f, hw * 0.95f), (-hl + 0.05f, 2.0f, hw * 0.95f), (-hl, 0.62f, hw) },
                    paint, paint);
                // glass: the windscreen, a band along the sides, the rear doors' windows
                Panel(g, new Vector3(0, 1.45f, hl - 0.62f), new Vector3(hw * 0.92f, 0.42f, 0.02f), -33f, Glass, front: true);
                foreach (float side in new[] { -1f, 1f })
                    SideBand(g, side * (hw + 0.005f), -hl + 0.6f, hl - 1.05f, 1.3f, 1.8f, Glass);
                Panel(g, new Vector3(0, 1.55f, -hl - 0.005f), new Vector3(hw * 0.8f, 0.28f, 0.02f), 0f, Glass, front: false);
                break;
            }
            case CarStyle.Pickup:
            {
                Loft(g, new[] { (-hl, floor, hw), (hl - 0.05f, floor, hw), (hl, 0.6f, hw), (hl - 0.12f, 1.0f, hw), (-hl + 0.05f, 1.0f, hw), (-hl, 0.6f, hw) }, paint, paint);
                float cr = -0.35f, cf = hl - 1.55f;
                Loft(g, new[] { (cr, 0.98f, hw * 0.96f), (cf, 0.98f, hw * 0.96f), (cf - 0.55f, 1.72f, hw * 0.86f), (cr + 0.08f, 1.74f, hw * 0.86f) }, Glass, paint,
                    i => i == 1 || i == 3 ? Glass : paint);
                // the bed: a dark floor inside low walls
                g.Box(new Vector3(0, 1.0f, -hl + 1.1f), new Vector3(width * 0.86f, 0.02f, 2.0f), 0f, Trim);
                g.Box(new Vector3(0, 0.98f, cr - 0.06f), new Vector3(width * 0.9f, 0.12f, 0.1f), 0f, Trim);
                break;
            }
            default:
            {
                bool hatch = style == CarStyle.Hatchback;
                float bonnet = hatch ? 0.85f : 1.05f;
                Loft(g, new[] { (-hl + 0.04f, floor, hw), (hl - 0.04f, floor, hw), (hl, 0.56f, hw), (hl - 0.12f, 0.84f, hw * 0.98f), (hl - bonnet, 0.92f, hw), (-hl + 0.35f, 0.95f, hw), (-hl, 0.66f, hw) },
                    paint, paint);
                float cr = hatch ? -hl + 0.2f : -hl + 0.95f, cf = hl - bonnet;
                float topRear = hatch ? -hl + 0.55f : cr + 0.5f, topFront = cf - 0.72f;
                Loft(g, new[] { (cr, 0.92f, hw * 0.94f), (cf, 0.9f, hw * 0.94f), (topFront, 1.44f, hw * 0.8f), (topRear, 1.46f, hw * 0.8f) }, Glass, paint,
                    i => i == 1 || i == 3 ? Glass : paint);
                // the pillar between the side windows
                foreach (float side in new[] { -1f, 1f })
                {
                    float mz = (topRear + topFront) * 0.5f - 0.05f;
                    var b0 = new Vector3(side * hw * 0.94f, 0.92f, mz - 0.06f);
                    var b1 = new Vector3(side * hw * 0.94f, 0.92f, mz + 0.06f);
                    var t0 = new Vector3(side * hw * 0.8f, 1.45f, mz - 0.05f);
                    var t1 = new Vector3(side * hw * 0.8f, 1.45f, mz + 0.05f);
                    var o = new Vector3(side * 0.012f, 0, 0);
                    if (side > 0) g.Quad(b1 + o, b0 + o, t0 + o, t1 + o, paint);
                    else g.Quad(b0 + o, b1 + o, t1 + o, t0 + o, paint);
                }
                if (style == CarStyle.Taxi)
                {
                    float mz = (topRear + topFront) * 0.5f;
                    g.Box(new Vector3(0, 1.46f, mz), new Vector3(0.7f, 0.2f, 0.3f), 0f, new Color(0.98f, 0.95f, 0.8f));
                    g.Box(new Vector3(0, 0.6f, 0), new Vector3(width + 0.01f, 0.08f, len * 0.55f), 0f, Trim);
                }
                break;
            }
        }
        // dark wheel arches and a rubbing strip along each side
        var (_, _, wb) = Measures(style);
        foreach (float side in new[] { -1f, 1f })
        {
            foreach (float z in new[] { -wb * 0.5f, wb * 0.5f })
                SideBand(g, side * (hw + 0.004f), z - 0.48f, z + 0.48f, floor, floor + 0.36f, Trim);
            SideBand(g, side * (hw + 0.006f), -hl + 0.25f, hl - 0.3f, 0.5f, 0.56f, paint * 0.55f);
        }
        // bumpers, grille, lamps, plate, mirrors
        g.Box(new Vector3(0, floor - 0.02f, hl - 0.08f), new Vector3(width * 0.96f, 0.22f, 0.22f), 0f, Trim);
        g.Box(new Vector3(0, floor - 0.02f, -hl + 0.08f), new Vector3(width * 0.96f, 0.22f, 0.22f), 0f, Trim);
        float front = style == CarStyle.Van ? hl + 0.005f : hl + 0.005f;
        float lampY = style == CarStyle.Van ? 0.78f : 0.66f;
        foreach (float side in new[] { -1f, 1f })
        {
            Panel(g, new Vector3(side * (hw - 0.28f), lampY, front), new Vector3(0.2f, 0.07f, 0.02f), 0f, HeadLamp, front: true);
            Panel(g, new Vector3(side * (hw - 0.22f), lampY + 0.02f, -hl - 0.005f), new Vector3(0.16f, 0.07f, 0.02f), 0f, TailLamp, front: false);
            var mirror = new Vector3(side * (hw + 0.08f), style == CarStyle.Van ? 1.25f : 0.98f, style == CarStyle.Van ? hl - 0.95f : hl - 1.25f);
            g.Box(mirror, new Vector3(0.16f, 0.1f, 0.1f), 0f, Trim);
        }
        Panel(g, new Vector3(0, lampY - 0.06f, front), new Vector3(hw * 0.5f, 0.08f, 0.02f), 0f, Trim, front: true);
        Panel(g, new Vector3(0, floor + 0.22f, -hl - 0.01f), new Vector3(0.26f, 0.07f, 0.02f), 0f, new Color(0.95f, 0.95f, 0.92f), front: false);
        return g;
    }

    /// <summary>A flat panel facing +z (front) or -z, tilted about x.</summary>
    internal static void Panel(MeshBuilder g, Vector3 center, Vector3 half, float tilt, Color color, bool front)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt * MathF.PI / 180f);
        var r = new Vector3(half.X, 0, 0);
        var u = Vector3.Transform(new Vector3(0, half.Y, 0), q);
        if (front) g.Quad(center - r - u, center + r - u, center + r + u, center - r + u, color);
        else g.Quad(center + r - u, center - r - u, center - r + u, center + r + u, color);
    }

    /// <summary>A band on a side of the body at x, from z0 to z1 and y0 to y1, facing outward.</summary>
    internal static void SideBand(MeshBuilder g, float x, float z0, float z1, float y0, float y1, Color color)
    {
        var a = new Vector3(x, y0, z0);
        var b = new Vector3(x, y0, z1);
        var c = new Vector3(x, y1, z1);
        var d = new Vector3(x, y1, z0);
        if (x > 0) g.Quad(b, a, d, c, color);
        else g.Quad(a, b, c, d, color);
    }

    internal static MeshBuilder Wheel()
    {
        var g = new MeshBuilder();
        // a cylinder along x: tyre tread, sidewalls and a hub on both sides
        const int seg = 14;
        const float r = WheelRadius, w = 0.24f, hub = 0.2f;
        var tyre = new Color(0.07f, 0.07f, 0.08f);
        for (int s = 0; s < seg; s++)
        {
            float a0 = s * MathF.Tau / seg, a1 = (s + 1) * MathF.Tau / seg;
            var d0 = new Vector3(0, MathF.Sin(a0), MathF.Cos(a0));
            var d1 = new Vector3(0, MathF.Sin(a1), MathF.Cos(a1));
            var l = new Vector3(-w * 0.5f, 0, 0);
            var rr = new Vector3(w * 0.5f, 0, 0);
            g.Quad(l + d0 * r, rr + d0 * r, rr + d1 * r, l + d1 * r, tyre);
            foreach (float side in new[] { -1f, 1f })
            {
                var c = new Vector3(side * w * 0.5f, 0, 0);
                var cOut = c + new Vector3(side * 0.01f, 0, 0);
                if (side > 0)
                {
                    g.Quad(c + d1 * r, c + d0 * r, c + d0 * hub, c + d1 * hub, tyre);
                    g.Triangle(cOut, cOut + d1 * hub, cOut + d0 * hub, Chrome);
                }
                else
                {
                    g.Quad(c + d0 * r, c + d1 * r, c + d1 * hub, c + d0 * hub, tyre);
                    g.Triangle(cOut, cOut + d0 * hub, cOut + d1 * hub, Chrome);
                }
            }
        }
        return g;
    }

    /// <summary>
    /// The wheel as it is drawn from a distance (a wheel there is a dozen pixels across, mostly inside its arch): a
    /// six-sided tread with a flat tyre face and hub on both sides, 28 triangles against the wheel's 112.
    /// </summary>
    internal static MeshBuilder FarWheel()
    {
        var g = new MeshBuilder();
        const int seg = 6;
        const float r = WheelRadius, w = 0.24f, hub = 0.2f;
        var tyre = new Color(0.07f, 0.07f, 0.08f);
        var ring = new Vector3[seg];
        for (int s = 0; s < seg; s++)
        {
            float a = s * MathF.Tau / seg;
            ring[s] = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
        }
        var l = new Vector3(-w * 0.5f, 0, 0);
        var rr = new Vector3(w * 0.5f, 0, 0);
        for (int s = 0; s < seg; s++)
        {
            var d0 = ring[s];
            var d1 = ring[(s + 1) % seg];
            g.Quad(l + d0 * r, rr + d0 * r, rr + d1 * r, l + d1 * r, tyre);
        }
        // the faces as fans, wound as the wheel's own sidewalls: +x faces out on that side, -x on the other
        foreach (float side in new[] { -1f, 1f })
        {
            var c = new Vector3(side * w * 0.5f, 0, 0);
            var cOut = c + new Vector3(side * 0.01f, 0, 0);
            for (int s = 1; s < seg - 1; s++)
            {
                var (a, b) = side > 0 ? (ring[s + 1], ring[s]) : (ring[s], ring[s + 1]);
                g.Triangle(c + ring[0] * r, c + a * r, c + b * r, tyre);
                g.Triangle(cOut + ring[0] * hub, cOut + a * hub, cOut + b * hub, Chrome);
            }
        }
        return g;
    }
}
