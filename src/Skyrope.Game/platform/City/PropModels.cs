/*
 * Builds low-detail vehicle, rotor and bullet geometry from code and keeps it for reuse by name.
 * Find and Car return meshes, while Geometry and CarGeometry return raw buffers for merging; all
 * four take the same lock before touching the two caches. A named request goes through BufferFor,
 * which looks in the buffer cache and calls Make on a miss, and Make picks the builder for that
 * model. The builders put shapes together from GeometryBuffer primitives and the local helpers
 * Loft, Panel, SideBand and Taper. Cars and the helicopter come without wheels and rotors, which
 * are separate models centred on the origin so that they can spin.
 */
using System.Numerics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.platform.City;

/// <summary>The body styles of traffic cars.</summary>
public enum CarStyle { Sedan, Hatchback, Van, Pickup, Taxi }

/// <summary>
/// Box-modelled meshes of the things that move through the city: car bodies (one mesh per style and paint, lights,
/// glass and trims coloured in), wheels, the helicopter and its rotors, a bus, a bullet tracer. Made on first use
/// and shared. Everything faces +z and stands on y = 0; wheels turn about x.
/// </summary>
public static class PropModels
{
    /// <summary>
    /// Finished meshes, keyed by the name given to Find or by the name CarName makes. The '#' in
    /// the latter keeps it apart from the '@' names, so one look can be held under two keys.
    /// </summary>
    private static readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);
    /// <summary>
    /// Geometry by model name, plus whole cars under keys ending in "+wheels". Callers receive
    /// these same instances, so a change made to one would show up in later uses of that model.
    /// </summary>
    private static readonly Dictionary<string, GeometryBuffer> Buffers = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards both dictionaries. Building happens inside the lock too, so two threads asking for
    /// the same model can't both make it.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>
    /// The wheel model is centred on its axle, so whoever places it must lift it by this much,
    /// times any scale, for the tyre to touch y = 0.
    /// </summary>
    public const float WheelRadius = 0.34f;

    /// <summary>
    /// The position in this array is the number after '@' in a car name, so reordering it repaints
    /// cars requested by name. With eight entries the valid numbers are 0 to 7.
    /// </summary>
    public static readonly Color[] CarPaints =
    {
        new(0.72f, 0.1f, 0.1f), new(0.1f, 0.24f, 0.56f), new(0.92f, 0.92f, 0.9f), new(0.12f, 0.12f, 0.13f),
        new(0.55f, 0.57f, 0.6f), new(0.14f, 0.42f, 0.3f), new(0.85f, 0.55f, 0.14f), new(0.36f, 0.2f, 0.42f),
    };

    /// <summary>
    /// Kept out of CarPaints because Make gives it to each taxi requested by name, whatever the
    /// paint number. Car and CarGeometry use the paint they are passed, so their callers must pass
    /// this one for a yellow taxi.
    /// </summary>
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

    /// <summary>A model by name: "car/sedan", "car/sedan@2" (with paint 2), "wheel", "heli/body", "heli/rotor", "heli/tailrotor", "bus", "bullet".</summary>
    public static Mesh? Find(string name)
    {
        // The lock covers lookup, build and store as one step. An unknown name returns null and
        // leaves nothing in the cache, so it is tried afresh on the next call.
        lock (Gate)
        {
            if (Meshes.TryGetValue(name, out var m)) return m;
            var buffer = BufferFor(name);
            if (buffer == null) return null;
            m = buffer.ToMesh("model " + name);
            Meshes[name] = m;
            return m;
        }
    }

    /// <summary>The body of a car style in a paint.</summary>
    public static Mesh Car(CarStyle style, Color paint)
    {
        // Needs no lock, since the name depends on the arguments alone.
        var name = CarName(style, paint);
        lock (Gate)
        {
            if (Meshes.TryGetValue(name, out var m)) return m;
            // The geometry goes straight into the mesh and is not put in Buffers; a later
            // CarGeometry call for the same car builds its own.
            m = CarBuffer(style, paint).ToMesh("model " + name);
            Meshes[name] = m;
            return m;
        }
    }

    /// <summary>
    /// Makes the cache key from the style and the paint's colour bytes, for example
    /// "car/sedan#ff0000" for pure red. Alpha is dropped, so paints that differ in alpha, or by too
    /// little to change a byte, share one entry and the first one built is used for both.
    /// </summary>
    private static string CarName(CarStyle style, Color paint)
    {
        var (r, g, b, _) = paint.ToBytes();
        return $"car/{style.ToString().ToLowerInvariant()}#{r:x2}{g:x2}{b:x2}";
    }

    /// <summary>The geometry of a model, for merging into static batches (parked cars, buses).</summary>
    public static GeometryBuffer? Geometry(string name)
    {
        // Hands out the cached buffer itself, so treat it as read-only. A car fetched this way has
        // no wheels; CarGeometry adds them.
        lock (Gate) return BufferFor(name);
    }

    /// <summary>
    /// A complete standing car, body and four wheels in one buffer, for cars whose wheels need not
    /// turn. The result is cached and shared, so callers must not append to it.
    /// </summary>
    public static GeometryBuffer CarGeometry(CarStyle style, Color paint)
    {
        lock (Gate)
        {
            // The suffix keeps the wheeled version from being mistaken for a bare body of the same
            // style and paint.
            var key = CarName(style, paint) + "+wheels";
            if (Buffers.TryGetValue(key, out var b)) return b;
            var all = new GeometryBuffer();
            all.Append(CarBuffer(style, paint), Matrix4x4.Identity);
            var (_, width, wheelbase) = Measures(style);
            // Make has an arm for "wheel", so this can't be null. The one cached wheel serves all
            // four corners.
            var wheel = BufferFor("wheel")!;
            // The sign pairs give the four corners. For a sedan, 1.82 wide with a wheelbase of
            // 2.8, the wheels land at x = ±0.81, y = 0.34, z = ±1.4; with half a wheel width of
            // 0.12 the tyre's outer face is at 0.93, just beyond the body side at 0.91.
            foreach (var (x, z) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
                all.Append(wheel, Matrix4x4.CreateTranslation(x * WheelX(style), WheelRadius, z * wheelbase * 0.5f));
            Buffers[key] = all;
            return all;
        }
    }

    /// <summary>
    /// Looks up or builds a model's geometry. It takes no lock itself, so call it with Gate held. A
    /// null from Make is not stored.
    /// </summary>
    private static GeometryBuffer? BufferFor(string name)
    {
        if (Buffers.TryGetValue(name, out var b)) return b;
        b = Make(name);
        if (b != null) Buffers[name] = b;
        return b;
    }

    /// <summary>
    /// Turns a name into fresh geometry, or null when the name is unknown. It does no caching; that
    /// is left to BufferFor.
    /// </summary>
    private static GeometryBuffer? Make(string name)
    {
        if (name.StartsWith("car/", StringComparison.Ordinal))
        {
            // "car/sedan@2" leaves "sedan@2"; the '@' is at 5, so the paint is 2 and the style
            // text "sedan". Without an '@' the paint stays 0.
            var rest = name[4..];
            int at = rest.IndexOf('@');
            int paint = 0;
            if (at >= 0)
            {
                // A paint number that doesn't parse or is outside CarPaints rejects the whole
                // name, even for a taxi, which wouldn't use it.
                if (!int.TryParse(rest[(at + 1)..], out paint) || paint < 0 || paint >= CarPaints.Length) return null;
                rest = rest[..at];
            }
            // Case is ignored here but not in the cache keys, so "car/Sedan" and "car/sedan" are
            // held separately. Enum.TryParse also accepts plain numbers, and IsDefined turns away
            // those with no style, such as "car/9".
            if (!Enum.TryParse<CarStyle>(rest, true, out var style) || !Enum.IsDefined(style)) return null;
            return CarBuffer(style, style == CarStyle.Taxi ? TaxiYellow : CarPaints[paint]);
        }
        return name switch
        {
            "wheel" => Wheel(),
            "heli/body" => HeliBody(),
            "heli/rotor" => Rotor(5.6f, 4, 0.32f, horizontal: true),
            "heli/tailrotor" => Rotor(0.95f, 2, 0.16f, horizontal: false),
            "bus" => Bus(new Color(0.85f, 0.2f, 0.15f)),
            "bus@1" => Bus(new Color(0.15f, 0.38f, 0.7f)),
            "bus@2" => Bus(new Color(0.95f, 0.78f, 0.2f)),
            "bullet" => Bullet(),
            _ => null,
        };
    }

    // ---- cars -------------------------------------------------------------------------------------------------

    private static readonly Color Glass = new(0.12f, 0.16f, 0.22f);
    private static readonly Color Trim = new(0.1f, 0.1f, 0.11f);
    private static readonly Color Chrome = new(0.75f, 0.76f, 0.78f);
    private static readonly Color HeadLamp = new(1f, 0.98f, 0.88f);
    private static readonly Color TailLamp = new(0.85f, 0.05f, 0.05f);

    /// <summary>
    /// A solid between a left and right outline in the (z, y) side view, each outline point with its own half
    /// width (so a cabin can lean in). The outline is convex and runs counter-clockwise seen from +x.
    /// </summary>
    private static void Loft(GeometryBuffer g, (float z, float y, float hw)[] outline, Color sides, Color perimeter, Func<int, Color>? edgeColor = null)
    {
        // Each outline point becomes a left and a right vertex at -hw and +hw. Edge i joins point
        // i to the next one, and that i is what edgeColor receives.
        int n = outline.Length;
        var left = new Vector3[n];
        var right = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var (z, y, hw) = outline[i];
            left[i] = new Vector3(-hw, y, z);
            right[i] = new Vector3(hw, y, z);
        }
        // Fills both side faces as triangle fans from point 0, which covers the shape correctly
        // only if the outline is convex. Seven points give five triangles per side. The two fans
        // run in opposite orders so that both face outward.
        for (int i = 1; i < n - 1; i++)
        {
            g.Triangle(right[0], right[i + 1], right[i], sides);
            g.Triangle(left[0], left[i], left[i + 1], sides);
        }
        for (int i = 0; i < n; i++)
        {
            // Wraps round, so the last edge closes the outline back to point 0.
            int j = (i + 1) % n;
            g.Quad(left[i], right[i], right[j], left[j], edgeColor?.Invoke(i) ?? perimeter);
        }
    }

    /// <summary>
    /// Builds a new body on each call, without wheels. The switch makes the hull and cabin that
    /// differ by style; arches, bumpers, lamps and mirrors follow for all styles, placed from the
    /// same half length and half width.
    /// </summary>
    private static GeometryBuffer CarBuffer(CarStyle style, Color paint)
    {
        var g = new GeometryBuffer();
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
                // The cabin starts at 0.98, a little below the hull's top at 1.0, so no gap shows
                // between them. Its sides are glass; edge 1 is the windscreen and edge 3 the rear
                // window, while edges 0 and 2, base and roof, take the paint.
                Loft(g, new[] { (cr, 0.98f, hw * 0.96f), (cf, 0.98f, hw * 0.96f), (cf - 0.55f, 1.72f, hw * 0.86f), (cr + 0.08f, 1.74f, hw * 0.86f) }, Glass, paint,
                    i => i == 1 || i == 3 ? Glass : paint);
                // the bed: a dark floor inside low walls
                g.Box(new Vector3(0, 1.0f, -hl + 1.1f), new Vector3(width * 0.86f, 0.02f, 2.0f), 0f, Trim);
                g.Box(new Vector3(0, 0.98f, cr - 0.06f), new Vector3(width * 0.9f, 0.12f, 0.1f), 0f, Trim);
                break;
            }
            default:
            {
                // Sedan, hatchback and taxi share this shape. A taxi has the sedan's measures and
                // differs by its added boxes and, when made by name, its colour.
                bool hatch = style == CarStyle.Hatchback;
                float bonnet = hatch ? 0.85f : 1.05f;
                Loft(g, new[] { (-hl + 0.04f, floor, hw), (hl - 0.04f, floor, hw), (hl, 0.56f, hw), (hl - 0.12f, 0.84f, hw * 0.98f), (hl - bonnet, 0.92f, hw), (-hl + 0.35f, 0.95f, hw), (-hl, 0.66f, hw) },
                    paint, paint);
                // The cabin's lower corners, rear and front. A sedan (half length 2.35) gets -1.4
                // and 1.3, leaving a boot behind the cabin; a hatchback (2.0) gets -1.8 and 1.15,
                // so its cabin runs almost to the tail.
                float cr = hatch ? -hl + 0.2f : -hl + 0.95f, cf = hl - bonnet;
                float topRear = hatch ? -hl + 0.55f : cr + 0.5f, topFront = cf - 0.72f;
                Loft(g, new[] { (cr, 0.92f, hw * 0.94f), (cf, 0.9f, hw * 0.94f), (topFront, 1.44f, hw * 0.8f), (topRear, 1.46f, hw * 0.8f) }, Glass, paint,
                    i => i == 1 || i == 3 ? Glass : paint);
                // the pillar between the side windows
                foreach (float side in new[] { -1f, 1f })
                {
                    // The pillar follows the slope of the side glass, from 0.94 of the half width
                    // at the base to 0.8 at the roof, so changes to the cabin's outline above must
                    // be repeated here.
                    float mz = (topRear + topFront) * 0.5f - 0.05f;
                    var b0 = new Vector3(side * hw * 0.94f, 0.92f, mz - 0.06f);
                    var b1 = new Vector3(side * hw * 0.94f, 0.92f, mz + 0.06f);
                    var t0 = new Vector3(side * hw * 0.8f, 1.45f, mz - 0.05f);
                    var t1 = new Vector3(side * hw * 0.8f, 1.45f, mz + 0.05f);
                    // Moves the pillar 0.012 outward, clear of the glass, so the two surfaces
                    // don't flicker against each other.
                    var o = new Vector3(side * 0.012f, 0, 0);
                    if (side > 0) g.Quad(b1 + o, b0 + o, t0 + o, t1 + o, paint);
                    else g.Quad(b0 + o, b1 + o, t1 + o, t0 + o, paint);
                }
                if (style == CarStyle.Taxi)
                {
                    float mz = (topRear + topFront) * 0.5f;
                    g.Box(new Vector3(0, 1.46f, mz), new Vector3(0.7f, 0.2f, 0.3f), 0f, new Color(0.98f, 0.95f, 0.8f));
                    // One box across the whole car: being 0.01 wider than the body, it shows as a
                    // dark stripe standing 0.005 out on each side.
                    g.Box(new Vector3(0, 0.6f, 0), new Vector3(width + 0.01f, 0.08f, len * 0.55f), 0f, Trim);
                }
                break;
            }
        }
        // dark wheel arches and a rubbing strip along each side
        var (_, _, wb) = Measures(style);
        // The bands lie at slightly different distances from the body to avoid flicker: arches at
        // 0.004 and the strip at 0.006, so the strip is seen over the arches where they cross
        // between y 0.5 and 0.56.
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
    private static void Panel(GeometryBuffer g, Vector3 center, Vector3 half, float tilt, Color color, bool front)
    {
        // Only X and Y of half are used; its Z has no effect. A negative tilt leans the top
        // towards -z: at -33 degrees a half height of 0.42 becomes about 0.35 up and 0.23 back.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt * MathF.PI / 180f);
        var r = new Vector3(half.X, 0, 0);
        var u = Vector3.Transform(new Vector3(0, half.Y, 0), q);
        // The two corner orders are mirror images, so the face points towards +z or -z as asked.
        // Swapping them would turn the panel to face into the body.
        if (front) g.Quad(center - r - u, center + r - u, center + r + u, center - r + u, color);
        else g.Quad(center + r - u, center - r - u, center - r + u, center + r + u, color);
    }

    /// <summary>A band on a side of the body at x, from z0 to z1 and y0 to y1, facing outward.</summary>
    private static void SideBand(GeometryBuffer g, float x, float z0, float z1, float y0, float y1, Color color)
    {
        var a = new Vector3(x, y0, z0);
        var b = new Vector3(x, y0, z1);
        var c = new Vector3(x, y1, z1);
        var d = new Vector3(x, y1, z0);
        // The sign of x tells which side the band is on and so which corner order faces outward.
        if (x > 0) g.Quad(b, a, d, c, color);
        else g.Quad(a, b, c, d, color);
    }

    /// <summary>
    /// Builds the wheel round the origin with its axle along x, in 14 wedges of about 25.7 degrees.
    /// Each wedge adds one strip of tread and, on both sides, a piece of sidewall and a slice of
    /// hub.
    /// </summary>
    private static GeometryBuffer Wheel()
    {
        var g = new GeometryBuffer();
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
                // The sidewall is a ring that stops at the hub radius. The hub disc covers the
                // hole from 0.01 further out, which puts it at x = ±0.13.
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

    private static GeometryBuffer Bus(Color paint)
    {
        var g = new GeometryBuffer();
        const float len = 11.5f, width = 2.5f, height = 3.05f;
        float hl = len * 0.5f, hw = width * 0.5f;
        Loft(g, new[] { (-hl, 0.35f, hw), (hl, 0.35f, hw), (hl, 2.9f, hw), (hl - 0.25f, height, hw * 0.97f), (-hl + 0.2f, height, hw * 0.97f), (-hl, 2.9f, hw) }, paint, paint);
        foreach (float side in new[] { -1f, 1f })
        {
            SideBand(g, side * (hw + 0.005f), -hl + 0.5f, hl - 0.4f, 1.45f, 2.6f, Glass);
            SideBand(g, side * (hw + 0.006f), -hl + 0.1f, hl - 0.1f, 0.55f, 0.75f, new Color(0.95f, 0.95f, 0.92f));
        }
        Panel(g, new Vector3(0, 1.9f, hl + 0.005f), new Vector3(hw * 0.9f, 0.75f, 0.02f), 0f, Glass, front: true);
        // The amber sign spans y 2.61 to 2.89 and the windscreen reaches 2.65, so the sign is set
        // 0.001 further forward to win where they overlap.
        Panel(g, new Vector3(0, 2.75f, hl + 0.006f), new Vector3(hw * 0.7f, 0.14f, 0.02f), 0f, new Color(1f, 0.62f, 0.1f), front: true);
        var wheel = Wheel();
        // The scale must come before the translation, or the positions would be scaled too. The
        // wheels grow to a radius of 0.476, are lifted by the same amount, and stand at x = ±1.05
        // and z = ±3.55.
        foreach (var (x, z) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
            g.Append(wheel, Matrix4x4.CreateScale(1.4f) * Matrix4x4.CreateTranslation(x * (hw - 0.2f), WheelRadius * 1.4f, z * (hl - 2.2f)));
        return g;
    }

    // ---- helicopter -------------------------------------------------------------------------------------------

    public static readonly Color HeliPaint = new(0.26f, 0.3f, 0.25f);

    /// <summary>
    /// The parts simply overlap and are not joined into one skin, so moving one can open a gap to
    /// its neighbour. The rotors are left out and have to be placed by the caller.
    /// </summary>
    private static GeometryBuffer HeliBody()
    {
        var g = new GeometryBuffer();
        var paint = HeliPaint;
        var dark = new Color(0.14f, 0.15f, 0.15f);
        // the cabin: a fat teardrop, a glass nose, an engine hump
        g.Blob(new Vector3(0, 1.55f, 0.2f), new Vector3(1.15f, 1.0f, 2.3f), 6, 10, paint);
        g.Blob(new Vector3(0, 1.62f, 1.35f), new Vector3(0.95f, 0.78f, 1.3f), 5, 10, Glass);
        g.Box(new Vector3(0, 2.25f, -0.5f), new Vector3(1.0f, 0.55f, 1.9f), 0f, paint, topColor: dark);
        // the tail boom, tapering back
        var t0 = new Vector3(0, 1.75f, -1.6f);
        var t1 = new Vector3(0, 2.05f, -6.6f);
        // The boom narrows from half sizes 0.38 by 0.34 to 0.14 by 0.16 over five units, rising
        // 0.3 towards the tail.
        Taper(g, t0, t1, 0.38f, 0.34f, 0.14f, 0.16f, paint);
        // fin, stabiliser, tail rotor mount
        g.Box(new Vector3(0, 1.95f, -6.45f), new Vector3(0.1f, 1.4f, 0.9f), 0f, paint);
        g.Box(new Vector3(0, 2.0f, -5.8f), new Vector3(1.8f, 0.06f, 0.5f), 0f, paint);
        // a stripe and markings
        g.Box(new Vector3(0, 1.82f, -3.2f), new Vector3(0.36f, 0.06f, 0.7f), 0f, new Color(0.75f, 0.12f, 0.1f));
        // skids on struts
        foreach (float side in new[] { -1f, 1f })
        {
            g.Box(new Vector3(side * 1.05f, 0.02f, 0.15f), new Vector3(0.1f, 0.1f, 3.6f), 0f, dark);
            g.Box(new Vector3(side * 1.05f, 0.02f, 1.95f), new Vector3(0.1f, 0.1f, 0.3f), 0f, dark);
            // The struts' upright axis has a sideways part of -side * 0.35, which leans them in
            // from the skid towards the cabin on both sides.
            foreach (float z in new[] { -0.8f, 1.0f })
                g.OrientedBox(new Vector3(side * 1.0f, 0.1f, z), new Vector3(0.04f, 0, 0), new Vector3(-side * 0.35f, 0.75f, 0), new Vector3(0, 0, 0.04f), dark);
            // rocket pods
            g.Box(new Vector3(side * 1.45f, 1.0f, 0.4f), new Vector3(0.3f, 0.3f, 1.3f), 0f, dark, withBottom: true);
            g.Box(new Vector3(side * 1.1f, 1.12f, 0.4f), new Vector3(0.5f, 0.06f, 0.2f), 0f, dark);
        }
        // the chin gun and the rotor mast
        g.Box(new Vector3(0, 0.78f, 2.2f), new Vector3(0.28f, 0.26f, 0.3f), 0f, dark, withBottom: true);
        g.Box(new Vector3(0, 0.86f, 2.7f), new Vector3(0.07f, 0.07f, 0.8f), 0f, dark, withBottom: true);
        g.Cylinder(new Vector3(0, 2.75f, -0.3f), 0.12f, 0.1f, 0.45f, 8, dark);
        return g;
    }

    /// <summary>A box tapering from (w0, h0) at <paramref name="a"/> to (w1, h1) at <paramref name="b"/> (half sizes), along z.</summary>
    private static void Taper(GeometryBuffer g, Vector3 a, Vector3 b, float w0, float h0, float w1, float h1, Color color)
    {
        // A and B give a corner of the front and back ends from signs of ±1, such as A(1, -1) for
        // the lower +x corner. There is no quad across the a end, so it has to be hidden by other
        // geometry, and a must have the larger z or the faces turn inward.
        Vector3 A(float x, float y) => a + new Vector3(x * w0, y * h0, 0);
        Vector3 B(float x, float y) => b + new Vector3(x * w1, y * h1, 0);
        // a is the front (larger z), b the back
        g.Quad(A(1, -1), B(1, -1), B(1, 1), A(1, 1), color);      // +x
        g.Quad(B(-1, -1), A(-1, -1), A(-1, 1), B(-1, 1), color);  // -x
        g.Quad(A(-1, 1), A(1, 1), B(1, 1), B(-1, 1), color);      // top
        g.Quad(B(-1, -1), B(1, -1), A(1, -1), A(-1, -1), color);  // bottom
        g.Quad(B(1, -1), B(-1, -1), B(-1, 1), B(1, 1), color);    // back
    }

    /// <summary>
    /// Builds the blades flat round the y axis. For a tail rotor, each part is then turned 90
    /// degrees about z, so that it spins about x. The hub is at the origin, so turning the model
    /// spins it in place.
    /// </summary>
    private static GeometryBuffer Rotor(float radius, int blades, float chord, bool horizontal)
    {
        var g = new GeometryBuffer();
        var dark = new Color(0.12f, 0.12f, 0.13f);
        var tip = new Color(0.85f, 0.8f, 0.3f);
        for (int i = 0; i < blades; i++)
        {
            // Spreads the blades evenly: four stand at 0, 90, 180 and 270 degrees, two at 0 and
            // 180.
            float yaw = i * 360f / blades;
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            var along = Vector3.Transform(Vector3.UnitZ, q);
            var across = Vector3.Transform(Vector3.UnitX, q);
            var m = horizontal ? Matrix4x4.Identity : Matrix4x4.CreateRotationZ(MathF.PI / 2f);
            var blade = new GeometryBuffer();
            blade.OrientedBox(along * radius * 0.5f, across * chord * 0.5f, new Vector3(0, 0.05f, 0), along * radius * 0.5f, dark, withBottom: true);
            // The coloured tip ends level with the blade, as 0.96 + 0.04 makes the full radius. It
            // is slightly wider and thicker than the blade, so it encloses the dark end.
            blade.OrientedBox(along * radius * 0.96f, across * chord * 0.51f, new Vector3(0, 0.052f, 0), along * radius * 0.04f, tip, withBottom: true);
            g.Append(blade, m);
        }
        var hub = new GeometryBuffer();
        // The fixed 0.08 keeps a small rotor's hub from vanishing: radius 5.6 gives 0.36, and 0.95
        // still gives about 0.13.
        hub.Cylinder(new Vector3(0, -0.1f, 0), radius * 0.05f + 0.08f, radius * 0.04f + 0.05f, 0.25f, 8, dark);
        g.Append(hub, horizontal ? Matrix4x4.Identity : Matrix4x4.CreateRotationZ(MathF.PI / 2f));
        return g;
    }

    /// <summary>
    /// The bright head is at the origin and the streak trails towards -z, so the model should be
    /// placed at the bullet's position with +z along its flight.
    /// </summary>
    private static GeometryBuffer Bullet()
    {
        var g = new GeometryBuffer();
        // a short bright streak, brighter at the head
        g.Box(new Vector3(0, -0.02f, -0.3f), new Vector3(0.035f, 0.04f, 0.55f), 0f, new Color(1f, 0.75f, 0.3f), withBottom: true);
        g.Box(new Vector3(0, -0.03f, 0f), new Vector3(0.05f, 0.06f, 0.1f), 0f, new Color(1f, 0.95f, 0.75f), withBottom: true);
        return g;
    }
}
