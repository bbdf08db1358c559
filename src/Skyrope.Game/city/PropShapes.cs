/*
 * Turns a prop's kind, size and variant into coloured boxes, cylinders and blobs. A caller looks
 * the kind up in ByKind and passes the recipe two builders, to which it only adds; PropModels does
 * this for its breakable props and then folds the glowing part into the plain one. Recipes hold no
 * state and take nothing but Size from the plan, so placing and turning the prop is the caller's
 * work. Bus and ParkedCar append ready geometry from PropModels and CarModels, so PropModels and
 * this class call each other. Heights add up on the rule that Box and Cylinder positions mark the
 * middle of the underside, while Blob and OrientedBox positions mark the centre.
 */
using System.Numerics;
using Skyrope.Game.vehicles;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.city;

/// <summary>
/// How each kind of prop is drawn: one recipe per kind, in the prop's own frame (standing on y = 0, facing +z),
/// into a plain part and a glowing part (lamps, signals, signs).
/// </summary>
internal static class PropShapes
{
    /// <summary>Draws a prop of one kind; <paramref name="variant"/> picks among its looks.</summary>
    public delegate void Recipe(PropPlan p, int variant, MeshBuilder g, MeshBuilder light);

    private static readonly Color Metal = new(0.22f, 0.23f, 0.25f);
    private static readonly Color Wood = new(0.5f, 0.34f, 0.2f);
    private static readonly Color Stone = new(0.78f, 0.76f, 0.72f);
    private static readonly Color Water = new(0.2f, 0.46f, 0.6f);
    private static readonly Color Bark = new(0.36f, 0.26f, 0.18f);
    /// <summary>
    /// Tree indexes this by variant modulo its length, so reordering or adding colours changes the
    /// look of trees already planned. The variant must not be negative, as the remainder would be
    /// too.
    /// </summary>
    internal static readonly Color[] Leaves = { new(0.3f, 0.52f, 0.2f), new(0.38f, 0.58f, 0.22f), new(0.24f, 0.44f, 0.2f), new(0.46f, 0.58f, 0.24f) };
    private static readonly Color[] Paints = { new(0.72f, 0.18f, 0.14f), new(0.16f, 0.36f, 0.62f), new(0.2f, 0.5f, 0.3f), new(0.86f, 0.5f, 0.14f), new(0.5f, 0.52f, 0.54f) };

    /// <summary>
    /// PropModels indexes this directly, so a PropKind without an entry throws KeyNotFoundException
    /// there instead of drawing nothing. Add the recipe here together with any new kind.
    /// </summary>
    public static readonly IReadOnlyDictionary<PropKind, Recipe> ByKind = new Dictionary<PropKind, Recipe>
    {
        [PropKind.StreetLamp] = StreetLamp,
        [PropKind.TrafficLight] = TrafficLight,
        [PropKind.Tree] = Tree,
        [PropKind.Conifer] = Conifer,
        [PropKind.Bench] = Bench,
        [PropKind.Bin] = Bin,
        [PropKind.Hydrant] = Hydrant,
        [PropKind.Planter] = Planter,
        [PropKind.Fountain] = Fountain,
        [PropKind.Monument] = Monument,
        [PropKind.Kiosk] = Kiosk,
        [PropKind.BusShelter] = BusShelter,
        [PropKind.Bus] = Bus,
        [PropKind.ParkedCar] = ParkedCar,
        [PropKind.Canopy] = Canopy,
        [PropKind.Silo] = Silo,
        [PropKind.HayBale] = HayBale,
        [PropKind.Container] = Container,
        [PropKind.Watchtower] = Watchtower,
        [PropKind.Barrel] = Barrel,
        [PropKind.FenceRun] = FenceRun,
        [PropKind.WallRun] = WallRun,
        [PropKind.Pond] = Pond,
    };

    /// <summary>
    /// The arm reaches from the pole out to z = 1.9 and carries the head at its end, so the lamp
    /// hangs over the +z side of the origin.
    /// </summary>
    private static void StreetLamp(PropPlan p, int variant, MeshBuilder g, MeshBuilder light)
    {
        g.Box(Vector3.Zero, new Vector3(0.42f, 0.5f, 0.42f), 0f, Metal);
        g.Cylinder(Vector3.Zero, 0.12f, 0.08f, 7.2f, 8, Metal);
        g.Box(new Vector3(0, 6.98f, 0.95f), new Vector3(0.1f, 0.1f, 1.9f), 0f, Metal, withBottom: true);
        g.Box(new Vector3(0, 6.8f, 1.85f), new Vector3(0.4f, 0.18f, 0.8f), 0f, Metal);
        // The head's underside is at 6.8, so starting at 6.76 lets the lamp show 4 cm below it. It
        // is mostly seen from the ground, hence the bottom face.
        light.Box(new Vector3(0, 6.76f, 1.85f), new Vector3(0.3f, 0.05f, 0.62f), 0f, new Color(1f, 0.9f, 0.68f), withBottom: true);
    }

    /// <summary>
    /// The arm runs 6.6 m along +z, but the signal heads look towards +x, so the prop must be
    /// turned with the traffic it faces in mind. Variant 0 is green for cars, variant 1 red.
    /// </summary>
    private static void TrafficLight(PropPlan p, int variant, MeshBuilder g, MeshBuilder light)
    {
        g.Cylinder(Vector3.Zero, 0.14f, 0.12f, 5.9f, 8, Metal);
        g.Box(new Vector3(0, 5.45f, 3.3f), new Vector3(0.14f, 0.14f, 6.6f), 0f, Metal, withBottom: true);
        foreach (float z in new[] { 3.6f, 6.3f })
        {
            g.Box(new Vector3(0, 4.2f, z), new Vector3(0.4f, 1.15f, 0.38f), 0f, new Color(0.12f, 0.12f, 0.1f), withBottom: true);
            // Fills the gap between the top of the head (4.2 + 1.15 = 5.35) and the underside of
            // the arm at 5.45; moving either means resizing this hanger.
            g.Box(new Vector3(0, 5.35f, z), new Vector3(0.06f, 0.1f, 0.06f), 0f, Metal);
            // The head's face is at x = 0.2; bulbs 0.03 thick centred on 0.21 stick out 2.5 cm and
            // stay clear of it.
            Bulbs(light, new Vector3(0.21f, 4.2f, z), variant);
        }
        // a walk signal on the pole for people crossing
        g.Box(new Vector3(0.2f, 2.6f, 0), new Vector3(0.3f, 0.45f, 0.3f), 0f, new Color(0.12f, 0.12f, 0.1f), withBottom: true);
        // Opposite to the car signal in Bulbs: variant 0, green for cars, shows orange to walkers,
        // and otherwise they get the pale walk light. Change both together.
        light.Box(new Vector3(0.36f, 2.66f, 0), new Vector3(0.02f, 0.3f, 0.22f), 0f, variant == 0 ? new Color(1f, 0.5f, 0.1f) : new Color(0.8f, 0.95f, 0.9f), withBottom: true);
    }

    private static void Tree(PropPlan p, int variant, MeshBuilder g, MeshBuilder light)
    {
        var leaf = Leaves[variant % Leaves.Length];
        g.Cylinder(Vector3.Zero, 0.22f, 0.14f, 3.2f, 7, Bark);
        // The main crown reaches down to 4.3 - 2.0 = 2.3, so it swallows the top of the 3.2 m
        // trunk and leaves no gap.
        g.Blob(new Vector3(0, 4.3f, 0), new Vector3(2.3f, 2.0f, 2.3f), 4, 8, leaf, 0.28f, variant);
        g.Blob(new Vector3(0.9f, 5.2f, -0.6f), new Vector3(1.5f, 1.3f, 1.5f), 3, 7, leaf * 1.08f, 0.25f, variant + 3);
        g.Blob(new Vector3(-0.9f, 4.9f, 0.7f), new Vector3(1.4f, 1.2f, 1.4f), 3, 7, leaf * 0.94f, 0.25f, variant + 5);
    }

    private static void Conifer(PropPlan p, int variant, MeshBuilder g, MeshBuilder light)
    {
        // Variant is a brightness step here and is not wrapped: 0 gives 0.9, 3 gives 1.08, and
        // larger values keep brightening.
        var leaf = new Color(0.16f, 0.36f, 0.22f) * (0.9f + variant * 0.06f);
        g.Cylinder(Vector3.Zero, 0.18f, 0.14f, 1.6f, 6, Bark);
        // A top radius of 0 makes a cone. Each tier starts below the tip of the one beneath (this
        // one spans 1.2 to 4.8, the next starts at 2.9), so no bare trunk shows between them.
        g.Cylinder(new Vector3(0, 1.2f, 0), 2.1f, 0f, 3.6f, 9, leaf);
        g.Cylinder(new Vector3(0, 2.9f, 0), 1.65f, 0f, 3.1f, 9, leaf * 1.06f);
        g.Cylinder(new Vector3(0, 4.5f, 0), 1.15f, 0f, 2.6f, 9, leaf * 1.12f);
    }

    private static void Bench(PropPlan p, int variant, MeshBuilder g, MeshBuilder light)
    {
        g.Box(new Vector3(0, 0.42f, 0), new Vector3(1.8f, 0.07f, 0.5f), 0f, Wood, withBottom: true);
        g.Box(new Vector3(0, 0.55f, -0.24f), new Vector3(1.8f, 0.42f, 0.06f), 0f, Wood);
        foreach (float x in new[] { -0.78f, 0.78f })
            g.Box(new Vector3(x, 0, 0), new Vector3(0.07f, 0.44f, 0.46f), 0f, Metal);
    }

    private static void Bin(PropPlan p, int variant, MeshBuilder g, MeshBuilder light)
    {
        g.Cylinder(Vector3.Zero, 0.3f, 0.32f, 0.9f, 10, new Color(0.16f, 0.3f, 0.22f), capColor: Metal);
    }

    private static void Hydrant(PropPlan p, int variant, MeshBuilder g, MeshBuilder light)
    {
        g.Cylinder(Vector3.Zero, 0.16f, 0.14f, 0.6f, 8, new Color(0.8f, 0.14f, 0.1f));
        // Starts wider (0.17) than the body's top (0.14), which gives the cap a lip.
        g.Cylinder(new Vector3(0, 0.6f, 0), 0.17f, 0.06f, 0.16f, 8, new Color(0.8f, 0.14f, 0.1f));
        g.Box(new Vector3(0, 0.38f, 0), new Vector3(0.44f, 0.1f, 0.1f), 0f, new Color(0.7f, 0.12f, 0.1f), withBottom: true);
    }

    private static void Planter(PropPlan p, int variant, MeshBuilder g, MeshBuilder light)
    {
        g.Box(Vector3.Zero, new Vector3(2.2f, 0.6f, 2.2f), 0f, Stone);
        // The soil tops out at 0.61, 1 cm above the stone, so the two surfaces don't flicker, and
        // its smaller width leaves a 15 cm rim.
        g.Box(new Vector3(0, 0.55f, 0), new Vector3(1.9f, 0.06f, 1.9f), 0f, new Color(0.3f, 0.22f, 0.16f));
    }

    private static void Fountain(PropPlan p, int variant, MeshBuilder g, MeshBuilder light)
    {
        // Size.X is the radius, not the width. Water reaches r - 0.4, so r must exceed 1.1 for it
        // to show round the 0.7 m foot of the column.
        float r = p.Size.X;
        g.Cylinder(Vector3.Zero, r, r, 0.6f, 24, Stone, capColor: Stone * 1.05f);
        g.Cylinder(new Vector3(0, 0.6f, 0), r - 0.4f, r - 0.4f, 0.03f, 24, Water);
        g.Cylinder(new Vector3(0, 0.6f, 0), 0.7f, 0.55f, 1.5f, 10, Stone);
        g.Cylinder(new Vector3(0, 2.1f, 0), 1.3f, 1.8f, 0.35f, 14, Stone, capColor: Water);
        light.Cylinder(new Vector3(0, 2.45f, 0), 0.2f, 0.04f, 1.7f, 8, new Color(0.7f, 0.88f, 0.95f));
    }

    private static void Monument(PropPlan p, int variant, MeshBuilder g, MeshBuilder light)
    {
        g.Box(Vector3.Zero, new Vector3(3.2f, 1.3f, 3.2f), 0f, Stone * 0.95f);
        g.Box(new Vector3(0, 1.3f, 0), new Vector3(2.4f, 0.6f, 2.4f), 0f, Stone);
        // Four sides make a square, tapering shaft. Its top is left open because the gilded point
        // starts there, at 1.9 + 14 = 15.9, with the same 0.6 radius.
        g.Cylinder(new Vector3(0, 1.9f, 0), 1.05f, 0.6f, 14f, 4, Stone * 1.03f, top: false);
        g.Cylinder(new Vector3(0, 15.9f, 0), 0.6f, 0f, 1.6f, 4, new Color(0.85f, 0.7f, 0.35f));
    }

    private static void Kiosk(PropPlan p, int variant, MeshBuilder g, MeshBuilder light)
    {
        var paint = variant == 0 ? new Color(0.2f, 0.45f, 0.32f) : new Color(0.66f, 0.2f, 0.16f);
        g.Box(Vector3.Zero, new Vector3(3f, 2.6f, 2.4f), 0f, paint);
        g.Box(new Vector3(0, 2.6f, 0), new Vector3(3.5f, 0.22f, 2.9f), 0f, Metal);
        g.Box(new Vector3(0, 1.0f, 1.21f), new Vector3(2.4f, 1.1f, 0.02f), 0f, new Color(0.14f, 0.16f, 0.2f));
        light.Box(new Vector3(0, 2.0f, 1.22f), new Vector3(2.6f, 0.4f, 0.02f), 0f, new Color(1f, 0.9f, 0.6f));
        // Six awning stripes, each 0.5 m wide, cover x from -1.5 to 1.5, exactly the kiosk's
        // width. The vectors are half extents, so each slopes from y = 2.3 at the wall to 1.7 at z
        // = 1.8.
        for (int i = 0; i < 6; i++)
            g.OrientedBox(new Vector3(-1.25f + i * 0.5f, 2.0f, 1.45f), new Vector3(0.25f, 0, 0), new Vector3(0, -0.3f, 0.35f), new Vector3(0, 0.01f, 0.01f),
                i % 2 == 0 ? new Color(0.95f, 0.93f, 0.88f) : paint, withBottom: true);
    }

    private static void BusShelter(PropPlan p, int variant, MeshBuilder g, MeshBuilder light)
    {
        foreach (float x in new[] { -1.7f, 1.7f })
            g.Box(new Vector3(x, 0, -0.65f), new Vector3(0.08f, 2.5f, 0.08f), 0f, Metal);
        g.Box(new Vector3(0, 2.5f, 0), new Vector3(3.8f, 0.12f, 1.7f), 0f, Metal, withBottom: true);
        g.Box(new Vector3(0, 0.25f, -0.7f), new Vector3(3.4f, 2.1f, 0.04f), 0f, new Color(0.6f, 0.72f, 0.78f));
        g.Box(new Vector3(0, 0.45f, -0.45f), new Vector3(2.4f, 0.06f, 0.4f), 0f, Metal);
        light.Box(new Vector3(1.78f, 0.5f, -0.1f), new Vector3(0.05f, 1.7f, 1.1f), 0f, new Color(0.95f, 0.9f, 0.82f), withBottom: true);
    }

    private static void Bus(PropPlan p, int variant, MeshBuilder g, MeshBuilder light)
    {
        // These names must match cases in PropModels.Make; an unknown one returns null, which the
        // ! would hide until Append. The builder is cached and shared, so add to g and never to
        // it.
        g.Append(PropModels.Geometry(variant switch { 1 => "bus@1", 2 => "bus@2", _ => "bus" })!, Matrix4x4.Identity);
    }

    private static void ParkedCar(PropPlan p, int variant, MeshBuilder g, MeshBuilder light)
    {
        // One number picks both style and paint, so they change together: variant 5 is style 1
        // with paint 5, wrapped to the paint count. The cast checks nothing, so keep the 4 within
        // the styles CarGeometry can draw.
        var style = (CarStyle)(variant % 4);
        g.Append(CarModels.CarGeometry(style, CarModels.CarPaints[variant % CarModels.CarPaints.Length]), Matrix4x4.Identity);
    }

    private static void Canopy(PropPlan p, int variant, MeshBuilder g, MeshBuilder light)
    {
        float len = p.Size.X, h = p.Size.Y, d = p.Size.Z;
        // Posts stand every 8 m, starting 2 m in from one end; the 0.01 keeps rounding from
        // dropping the last. A length of 20 gives -8, 0 and 8. Lengths of 4 m plus a multiple of 8
        // come out symmetrical.
        for (float x = -len * 0.5f + 2f; x <= len * 0.5f - 2f + 0.01f; x += 8f)
            g.Box(new Vector3(x, 0, 0), new Vector3(0.3f, h, 0.3f), 0f, Metal);
        g.Box(new Vector3(0, h, 0), new Vector3(len, 0.28f, d), 0f, new Color(0.86f, 0.86f, 0.84f), withBottom: true);
        g.Box(new Vector3(0, h + 0.28f, 0), new Vector3(len + 0.3f, 0.1f, d + 0.3f), 0f, new Color(0.24f, 0.5f, 0.62f));
        light.Box(new Vector3(0, h - 0.04f, 0), new Vector3(len - 2f, 0.04f, 0.3f), 0f, new Color(0.92f, 0.95f, 1f), withBottom: true);
    }

    private static void Silo(PropPlan p, int variant, MeshBuilder g, MeshBuilder light)
    {
        // Size.X is the radius and Size.Y the height of the wall alone; the dome adds another 0.55
        // r.
        float r = p.Size.X, h = p.Size.Y;
        var steel = new Color(0.72f, 0.74f, 0.76f);
        g.Cylinder(Vector3.Zero, r, r, h, 16, steel, top: false);
        // Centred on the open top of the wall, so the lower half is hidden inside and the upper
        // half forms the dome.
        g.Blob(new Vector3(0, h, 0), new Vector3(r, r * 0.55f, r), 4, 16, steel * 1.05f);
        // Hoops sit 4 cm proud of the wall to stay visible, at 2, 5, 8 and so on below h; a 9 m
        // silo gets three.
        for (float y = 2f; y < h; y += 3f) g.Cylinder(new Vector3(0, y, 0), r + 0.04f, r + 0.04f, 0.12f, 16, steel * 0.8f, top: false);
    }

    private static void HayBale(PropPlan p, int variant, MeshBuilder g, MeshBuilder light)
    {
        g.Box(Vector3.Zero, new Vector3(1.5f, 1.1f, 1.1f), 0f, new Color(0.86f, 0.74f, 0.4f), topColor: new Color(0.9f, 0.8f, 0.46f));
    }

    private static void Container(PropPlan p, int variant, MeshBuilder g, MeshBuilder light)
    {
        var paint = Paints[variant % Paints.Length];
        var s = p.Size;
        g.Box(Vector3.Zero, s, 0f, paint, topColor: paint * 0.9f);
        // Ribs run up both long sides and stop short of the far end: a length of 6 gives six a
        // side, from z = -2.5 to 2.0. They leave 0.1 m free above and below, so Size.Y must be
        // more than 0.2.
        for (float z = -s.Z * 0.5f + 0.5f; z < s.Z * 0.5f - 0.3f; z += 0.9f)
            foreach (float x in new[] { -1f, 1f })
                g.Box(new Vector3(x * (s.X * 0.5f + 0.02f), 0.1f, z), new Vector3(0.05f, s.Y - 0.2f, 0.12f), 0f, paint * 0.78f);
        g.Box(new Vector3(0, 0.1f, s.Z * 0.5f + 0.02f), new Vector3(0.05f, s.Y - 0.2f, 0.05f), 0f, paint * 0.6f);
    }

    private static void Watchtower(PropPlan p, int variant, MeshBuilder g, MeshBuilder light)
    {
        foreach (var (x, z) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
            g.Box(new Vector3(x * 1.3f, 0, z * 1.3f), new Vector3(0.22f, 8.6f, 0.22f), 0f, Wood);
        g.Box(new Vector3(0, 6f, 0), new Vector3(3.4f, 0.22f, 3.4f), 0f, Wood, withBottom: true);
        // Four parapet sides as centre and size in x and z, standing on the deck's top at 6 +
        // 0.22.
        foreach (var (x, z, sx, sz) in new[] { (0f, 1.65f, 3.4f, 0.08f), (0f, -1.65f, 3.4f, 0.08f), (1.65f, 0f, 0.08f, 3.4f), (-1.65f, 0f, 0.08f, 3.4f) })
            g.Box(new Vector3(x, 6.22f, z), new Vector3(sx, 1.0f, sz), 0f, Wood * 0.85f);
        g.Cylinder(new Vector3(0, 8.6f, 0), 2.6f, 0.2f, 1.3f, 4, Metal);
        g.Box(new Vector3(1.5f, 7.6f, 1.5f), new Vector3(0.4f, 0.3f, 0.4f), 0f, Metal);
        light.Box(new Vector3(1.5f, 7.58f, 1.72f), new Vector3(0.3f, 0.22f, 0.02f), 0f, new Color(1f, 0.96f, 0.85f));
    }

    private static void Barrel(PropPlan p, int variant, MeshBuilder g, MeshBuilder light)
    {
        // Variant 1, the red one, is what PropModels uses for "prop/barrel".
        var paint = variant switch { 1 => new Color(0.62f, 0.16f, 0.12f), 2 => new Color(0.36f, 0.4f, 0.24f), _ => new Color(0.18f, 0.32f, 0.56f) };
        g.Cylinder(Vector3.Zero, 0.3f, 0.3f, 0.9f, 10, paint, capColor: paint * 0.8f);
        g.Cylinder(new Vector3(0, 0.28f, 0), 0.31f, 0.31f, 0.05f, 10, paint * 0.7f, top: false);
        g.Cylinder(new Vector3(0, 0.62f, 0), 0.31f, 0.31f, 0.05f, 10, paint * 0.7f, top: false);
    }

    private static void FenceRun(PropPlan p, int variant, MeshBuilder g, MeshBuilder light)
    {
        float len = p.Size.Z, h = p.Size.Y;
        // Enough posts to keep gaps at 2.4 m or less: a length of 10 gives 5 gaps and 6 posts, 2 m
        // apart. The minimum of two also keeps the division by posts - 1 below from being by zero.
        int posts = Math.Max(2, (int)MathF.Ceiling(len / 2.4f) + 1);
        for (int i = 0; i < posts; i++)
            g.Box(new Vector3(0, 0, -len * 0.5f + len * i / (posts - 1)), new Vector3(0.12f, h, 0.12f), 0f, Wood);
        foreach (float y in new[] { 0.42f, 0.82f })
            g.Box(new Vector3(0, h * y, 0), new Vector3(0.06f, 0.11f, len), 0f, Wood * 1.1f, withBottom: true);
    }

    private static void WallRun(PropPlan p, int variant, MeshBuilder g, MeshBuilder light)
    {
        float len = p.Size.Z, h = p.Size.Y;
        var concrete = new Color(0.66f, 0.65f, 0.62f);
        g.Box(Vector3.Zero, new Vector3(0.3f, h, len), 0f, concrete);
        g.Box(new Vector3(0, h, 0), new Vector3(0.42f, 0.12f, len), 0f, concrete * 1.1f);
        // Piers stand every 6 m from the -z end, and the 0.01 absorbs rounding. A length of 12
        // gives -6, 0 and 6; only multiples of 6 put a pier at both ends.
        for (float z = -len * 0.5f; z <= len * 0.5f + 0.01f; z += 6f)
            g.Box(new Vector3(0, 0, z), new Vector3(0.5f, h + 0.22f, 0.5f), 0f, concrete * 0.92f);
        // a run of wire on top
        g.Box(new Vector3(0, h + 0.22f, 0), new Vector3(0.03f, 0.5f, len), 0f, Metal);
    }

    private static void Pond(PropPlan p, int variant, MeshBuilder g, MeshBuilder light)
    {
        // Size.X and Size.Z are radii of the water's ellipse; the bank adds 0.8 m beyond them on
        // every side.
        float rx = p.Size.X, rz = p.Size.Z;
        const int seg = 24;
        var c = new Vector3(0, 0.05f, 0);
        for (int i = 0; i < seg; i++)
        {
            float a0 = i * MathF.Tau / seg, a1 = (i + 1) * MathF.Tau / seg;
            var p0 = new Vector3(MathF.Cos(a0) * rx, 0.05f, MathF.Sin(a0) * rz);
            var p1 = new Vector3(MathF.Cos(a1) * rx, 0.05f, MathF.Sin(a1) * rz);
            // The order centre, p1, p0 makes the triangle face up; swapping the last two would
            // turn the water to face the ground. The bank's corner order below follows the same
            // rule.
            g.Triangle(c, p1, p0, Water);
            var q0 = new Vector3(MathF.Cos(a0) * (rx + 0.8f), 0.12f, MathF.Sin(a0) * (rz + 0.8f));
            var q1 = new Vector3(MathF.Cos(a1) * (rx + 0.8f), 0.12f, MathF.Sin(a1) * (rz + 0.8f));
            g.Quad(p0 with { Y = 0.12f }, p1 with { Y = 0.12f }, q1, q0, Stone * 0.9f);
        }
    }

    /// <summary>
    /// Stacks red, amber and green upwards-down on the +x side of a signal head, where face is the
    /// middle of the head's lower edge. The offsets fit its 1.15 m height: red ends at 0.8 + 0.24 =
    /// 1.04.
    /// </summary>
    private static void Bulbs(MeshBuilder light, Vector3 face, int variant)
    {
        var red = new Color(1f, 0.12f, 0.08f);
        var amber = new Color(1f, 0.62f, 0.1f);
        var green = new Color(0.2f, 1f, 0.45f);
        // Unlit bulbs are still drawn, at 18% of their colour, so the head shows three lenses
        // whichever one is lit.
        var off = 0.18f;
        light.Box(face + new Vector3(0, 0.8f, 0), new Vector3(0.03f, 0.24f, 0.24f), 0f, variant == 1 ? red : red * off, withBottom: true);
        light.Box(face + new Vector3(0, 0.45f, 0), new Vector3(0.03f, 0.24f, 0.24f), 0f, amber * off, withBottom: true);
        light.Box(face + new Vector3(0, 0.1f, 0), new Vector3(0.03f, 0.24f, 0.24f), 0f, variant == 0 ? green : green * off, withBottom: true);
    }
}
