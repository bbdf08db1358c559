using System.Numerics;
using Skyrope.Game.vehicles;
using static Skyrope.Game.vehicles.CarModels;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.city;

/// <summary>
/// Box-modelled meshes of the things that move through the city, by name: the cars and wheels of
/// <see cref="CarModels"/>, the helicopter and its rotors, a bus, a bullet tracer. Made on first use and shared.
/// Everything faces +z and stands on y = 0.
/// </summary>
public static class PropModels
{
    private static readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, MeshBuilder> Buffers = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>A model by name: "car/sedan", "car/sedan@2" (with paint 2), "wheel", "heli/body", "heli/rotor", "heli/tailrotor", "bus", "bullet".</summary>
    public static Mesh? Find(string name)
    {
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

    /// <summary>The geometry of a model, for merging into static batches (parked cars, buses).</summary>
    public static MeshBuilder? Geometry(string name)
    {
        lock (Gate) return BufferFor(name);
    }

    private static MeshBuilder? BufferFor(string name)
    {
        if (Buffers.TryGetValue(name, out var b)) return b;
        b = Make(name);
        if (b != null) Buffers[name] = b;
        return b;
    }

    /// <summary>One street prop of the city's own shapes, standing on its origin, as a model of its own (a breakable prop).</summary>
    private static MeshBuilder Prop(PropKind kind, int variant)
    {
        var g = new MeshBuilder();
        var light = new MeshBuilder();
        PropShapes.ByKind[kind](new PropPlan(kind, Vector3.Zero, 0f, Vector3.One, variant), variant, g, light);
        g.Append(light, Matrix4x4.Identity);
        return g;
    }

    /// <summary>A wooden crate with darker edge boards, 0.9 m a side, standing on its origin.</summary>
    private static MeshBuilder Crate()
    {
        var g = new MeshBuilder();
        var wood = new Color(0.62f, 0.44f, 0.24f);
        g.Box(Vector3.Zero, new Vector3(0.9f, 0.9f, 0.9f), 0f, wood, withBottom: true);
        foreach (float y in new[] { 0f, 0.8f }) g.Box(new Vector3(0, y, 0), new Vector3(0.94f, 0.1f, 0.94f), 0f, wood * 0.7f);
        return g;
    }

    private static MeshBuilder? Make(string name)
    {
        if (CarModels.Make(name) is { } car) return car;
        return name switch
        {
            "heli/body" => HeliBody(),
            "heli/rotor" => Rotor(5.6f, 4, 0.32f, horizontal: true),
            "heli/tailrotor" => Rotor(0.95f, 2, 0.16f, horizontal: false),
            "bus" => Bus(new Color(0.85f, 0.2f, 0.15f)),
            "bus@1" => Bus(new Color(0.15f, 0.38f, 0.7f)),
            "bus@2" => Bus(new Color(0.95f, 0.78f, 0.2f)),
            "bullet" => Bullet(),
            "prop/barrel" => Prop(PropKind.Barrel, 1),
            "prop/hydrant" => Prop(PropKind.Hydrant, 0),
            "prop/kiosk" => Prop(PropKind.Kiosk, 0),
            "prop/crate" => Crate(),
            "plane" => Plane(new Color(0.86f, 0.87f, 0.84f), new Color(0.15f, 0.35f, 0.62f), wreck: false),
            "plane/wreck" => Plane(new Color(0.22f, 0.21f, 0.2f), new Color(0.12f, 0.11f, 0.1f), wreck: true),
            _ => null,
        };
    }


    private static MeshBuilder Bus(Color paint)
    {
        var g = new MeshBuilder();
        const float len = 11.5f, width = 2.5f, height = 3.05f;
        float hl = len * 0.5f, hw = width * 0.5f;
        Loft(g, new[] { (-hl, 0.35f, hw), (hl, 0.35f, hw), (hl, 2.9f, hw), (hl - 0.25f, height, hw * 0.97f), (-hl + 0.2f, height, hw * 0.97f), (-hl, 2.9f, hw) }, paint, paint);
        foreach (float side in new[] { -1f, 1f })
        {
            SideBand(g, side * (hw + 0.005f), -hl + 0.5f, hl - 0.4f, 1.45f, 2.6f, Glass);
            SideBand(g, side * (hw + 0.006f), -hl + 0.1f, hl - 0.1f, 0.55f, 0.75f, new Color(0.95f, 0.95f, 0.92f));
        }
        Panel(g, new Vector3(0, 1.9f, hl + 0.005f), new Vector3(hw * 0.9f, 0.75f, 0.02f), 0f, Glass, front: true);
        Panel(g, new Vector3(0, 2.75f, hl + 0.006f), new Vector3(hw * 0.7f, 0.14f, 0.02f), 0f, new Color(1f, 0.62f, 0.1f), front: true);
        var wheel = Wheel();
        foreach (var (x, z) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
            g.Append(wheel, Matrix4x4.CreateScale(1.4f) * Matrix4x4.CreateTranslation(x * (hw - 0.2f), WheelRadius * 1.4f, z * (hl - 2.2f)));
        return g;
    }

    // ---- plane ----------------------------------------------------------------------------------------------------

    /// <summary>
    /// A twin-engined cargo plane, 14 m long with a 17 m span, its belly at y = 0. The wreck is the same plane
    /// burnt dark, broken behind the wings, the tail section lying skewed and one wing snapped short.
    /// </summary>
    private static MeshBuilder Plane(Color paint, Color stripe, bool wreck)
    {
        var g = new MeshBuilder();
        var dark = new Color(0.12f, 0.12f, 0.13f);
        // fuselage: a long body, a glass cockpit at the nose, a stripe along the windows
        g.Blob(new Vector3(0, 1.3f, 2.2f), new Vector3(1.3f, 1.3f, 4.6f), 6, 12, paint);
        g.Blob(new Vector3(0, 1.75f, 5.9f), new Vector3(0.9f, 0.62f, 1.1f), 5, 10, wreck ? dark : Glass);
        g.Box(new Vector3(0, 1.45f, 2.0f), new Vector3(2.62f, 0.32f, 6.5f), 0f, stripe);
        var tail = new MeshBuilder();
        Taper(tail, new Vector3(0, 1.35f, -2.0f), new Vector3(0, 2.1f, -7.4f), 1.05f, 1.05f, 0.22f, 0.3f, paint);
        tail.Box(new Vector3(0, 2.2f, -6.9f), new Vector3(0.16f, 2.4f, 1.5f), 0f, paint, topColor: stripe);
        tail.Box(new Vector3(0, 2.25f, -6.8f), new Vector3(5.6f, 0.1f, 1.1f), 0f, paint);
        g.Append(tail, wreck ? Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateRotationZ(0.25f) * Matrix4x4.CreateTranslation(1.4f, -0.3f, -1.6f) : Matrix4x4.Identity);
        // the wings, high on the body, with an engine and propeller under each
        foreach (float side in new[] { -1f, 1f })
        {
            float span = wreck && side > 0 ? 3.2f : 8.5f;
            g.Box(new Vector3(side * (span * 0.5f + 0.6f), 2.35f, 1.6f), new Vector3(span, 0.22f, 2.0f), 0f, paint, withBottom: true);
            g.Box(new Vector3(side * (span + 0.4f), 2.36f, 1.6f), new Vector3(0.5f, 0.2f, 1.9f), 0f, stripe, withBottom: true);
            if (wreck && side > 0) continue;
            g.Cylinder(new Vector3(side * 3.2f, 1.6f, 0.6f), 0.45f, 0.5f, 0.9f, 10, dark);
            g.Blob(new Vector3(side * 3.2f, 2.0f, 1.9f), new Vector3(0.48f, 0.48f, 1.3f), 4, 10, paint);
            if (!wreck) g.OrientedBox(new Vector3(side * 3.2f, 1.45f, 3.25f), new Vector3(0.12f, 0, 0), new Vector3(0, 1.1f, 0), new Vector3(0, 0, 0.04f), dark, withBottom: true);
        }
        if (wreck)
        {
            // scorched debris around the body
            var rng = new Random(7);
            for (int i = 0; i < 9; i++)
                g.Box(new Vector3((float)(rng.NextDouble() * 10 - 5), 0f, (float)(rng.NextDouble() * 14 - 8)),
                    new Vector3(0.4f + (float)rng.NextDouble(), 0.15f + (float)rng.NextDouble() * 0.4f, 0.3f + (float)rng.NextDouble()), (float)(rng.NextDouble() * 180), dark, withBottom: true);
        }
        else
        {
            // landing gear, tucked up
            g.Box(new Vector3(0, 0.05f, 4.8f), new Vector3(0.3f, 0.3f, 0.5f), 0f, dark, withBottom: true);
        }
        return g;
    }

    // ---- helicopter -------------------------------------------------------------------------------------------

    public static readonly Color HeliPaint = new(0.26f, 0.3f, 0.25f);

    private static MeshBuilder HeliBody()
    {
        var g = new MeshBuilder();
        var paint = HeliPaint;
        var dark = new Color(0.14f, 0.15f, 0.15f);
        // the cabin: a fat teardrop, a glass nose, an engine hump
        g.Blob(new Vector3(0, 1.55f, 0.2f), new Vector3(1.15f, 1.0f, 2.3f), 6, 10, paint);
        g.Blob(new Vector3(0, 1.62f, 1.35f), new Vector3(0.95f, 0.78f, 1.3f), 5, 10, Glass);
        g.Box(new Vector3(0, 2.25f, -0.5f), new Vector3(1.0f, 0.55f, 1.9f), 0f, paint, topColor: dark);
        // the tail boom, tapering back
        var t0 = new Vector3(0, 1.75f, -1.6f);
        var t1 = new Vector3(0, 2.05f, -6.6f);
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
    private static void Taper(MeshBuilder g, Vector3 a, Vector3 b, float w0, float h0, float w1, float h1, Color color)
    {
        Vector3 A(float x, float y) => a + new Vector3(x * w0, y * h0, 0);
        Vector3 B(float x, float y) => b + new Vector3(x * w1, y * h1, 0);
        // a is the front (larger z), b the back
        g.Quad(A(1, -1), B(1, -1), B(1, 1), A(1, 1), color);      // +x
        g.Quad(B(-1, -1), A(-1, -1), A(-1, 1), B(-1, 1), color);  // -x
        g.Quad(A(-1, 1), A(1, 1), B(1, 1), B(-1, 1), color);      // top
        g.Quad(B(-1, -1), B(1, -1), A(1, -1), A(-1, -1), color);  // bottom
        g.Quad(B(1, -1), B(-1, -1), B(-1, 1), B(1, 1), color);    // back
    }

    private static MeshBuilder Rotor(float radius, int blades, float chord, bool horizontal)
    {
        var g = new MeshBuilder();
        var dark = new Color(0.12f, 0.12f, 0.13f);
        var tip = new Color(0.85f, 0.8f, 0.3f);
        for (int i = 0; i < blades; i++)
        {
            float yaw = i * 360f / blades;
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            var along = Vector3.Transform(Vector3.UnitZ, q);
            var across = Vector3.Transform(Vector3.UnitX, q);
            var m = horizontal ? Matrix4x4.Identity : Matrix4x4.CreateRotationZ(MathF.PI / 2f);
            var blade = new MeshBuilder();
            blade.OrientedBox(along * radius * 0.5f, across * chord * 0.5f, new Vector3(0, 0.05f, 0), along * radius * 0.5f, dark, withBottom: true);
            blade.OrientedBox(along * radius * 0.96f, across * chord * 0.51f, new Vector3(0, 0.052f, 0), along * radius * 0.04f, tip, withBottom: true);
            g.Append(blade, m);
        }
        var hub = new MeshBuilder();
        hub.Cylinder(new Vector3(0, -0.1f, 0), radius * 0.05f + 0.08f, radius * 0.04f + 0.05f, 0.25f, 8, dark);
        g.Append(hub, horizontal ? Matrix4x4.Identity : Matrix4x4.CreateRotationZ(MathF.PI / 2f));
        return g;
    }

    private static MeshBuilder Bullet()
    {
        var g = new MeshBuilder();
        // a short bright streak, brighter at the head
        g.Box(new Vector3(0, -0.02f, -0.3f), new Vector3(0.035f, 0.04f, 0.55f), 0f, new Color(1f, 0.75f, 0.3f), withBottom: true);
        g.Box(new Vector3(0, -0.03f, 0f), new Vector3(0.05f, 0.06f, 0.1f), 0f, new Color(1f, 0.95f, 0.75f), withBottom: true);
        return g;
    }
}
