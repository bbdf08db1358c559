using System.Numerics;
using Skyrope.Game.vehicles;
using Skyrope.Game.platform;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.city;

public sealed partial class CityBuilder
{
    private static readonly Color Metal = new(0.22f, 0.23f, 0.25f);
    private static readonly Color Wood = new(0.5f, 0.34f, 0.2f);
    private static readonly Color Stone = new(0.78f, 0.76f, 0.72f);
    private static readonly Color Water = new(0.2f, 0.46f, 0.6f);
    private static readonly Color Bark = new(0.36f, 0.26f, 0.18f);
    private static readonly Color[] Leaves = { new(0.3f, 0.52f, 0.2f), new(0.38f, 0.58f, 0.22f), new(0.24f, 0.44f, 0.2f), new(0.46f, 0.58f, 0.24f) };
    private static readonly Color[] Paints = { new(0.72f, 0.18f, 0.14f), new(0.16f, 0.36f, 0.62f), new(0.2f, 0.5f, 0.3f), new(0.86f, 0.5f, 0.14f), new(0.5f, 0.52f, 0.54f) };

    /// <summary>Shapes that are the same every time, made once per build: (plain part, glowing part).</summary>
    private readonly Dictionary<(PropKind, int), (MeshBuilder plain, MeshBuilder light)> _shapes = new();

    private void PropVisual(PropPlan p)
    {
        var world = Matrix4x4.CreateScale(ScaleOf(p)) * Matrix4x4.CreateRotationY(p.Yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(p.Position);
        var (plain, light) = Shape(p);
        if (!plain.IsEmpty) Bucket(CitySurface.Plain, p.Position).Append(plain, world);
        if (!light.IsEmpty) Bucket(CitySurface.Light, p.Position).Append(light, world);
    }

    /// <summary>Uniform scale for the kinds that grow (trees, planters, lamps in parks); sized kinds draw at 1.</summary>
    private static float ScaleOf(PropPlan p) => p.Kind is PropKind.Tree or PropKind.Conifer or PropKind.Planter or PropKind.StreetLamp ? p.Size.X : 1f;

    private (MeshBuilder plain, MeshBuilder light) Shape(PropPlan p)
    {
        bool fixedShape = p.Kind is not (PropKind.FenceRun or PropKind.WallRun or PropKind.Pond or PropKind.Canopy or PropKind.Silo or PropKind.Fountain or PropKind.Container);
        int variant = p.Kind is PropKind.Tree or PropKind.Conifer ? (int)(MathF.Abs(p.Position.X * 7.3f + p.Position.Z * 3.1f)) % Leaves.Length : p.Variant;
        if (fixedShape && _shapes.TryGetValue((p.Kind, variant), out var cached)) return cached;
        var plain = new MeshBuilder();
        var light = new MeshBuilder();
        MakeShape(p, variant, plain, light);
        if (fixedShape) _shapes[(p.Kind, variant)] = (plain, light);
        return (plain, light);
    }

    private static void MakeShape(PropPlan p, int variant, MeshBuilder g, MeshBuilder light)
    {
        switch (p.Kind)
        {
            case PropKind.StreetLamp:
                g.Box(Vector3.Zero, new Vector3(0.42f, 0.5f, 0.42f), 0f, Metal);
                g.Cylinder(Vector3.Zero, 0.12f, 0.08f, 7.2f, 8, Metal);
                g.Box(new Vector3(0, 6.98f, 0.95f), new Vector3(0.1f, 0.1f, 1.9f), 0f, Metal, withBottom: true);
                g.Box(new Vector3(0, 6.8f, 1.85f), new Vector3(0.4f, 0.18f, 0.8f), 0f, Metal);
                light.Box(new Vector3(0, 6.76f, 1.85f), new Vector3(0.3f, 0.05f, 0.62f), 0f, new Color(1f, 0.9f, 0.68f), withBottom: true);
                break;
            case PropKind.TrafficLight:
            {
                g.Cylinder(Vector3.Zero, 0.14f, 0.12f, 5.9f, 8, Metal);
                g.Box(new Vector3(0, 5.45f, 3.3f), new Vector3(0.14f, 0.14f, 6.6f), 0f, Metal, withBottom: true);
                foreach (float z in new[] { 3.6f, 6.3f })
                {
                    g.Box(new Vector3(0, 4.2f, z), new Vector3(0.4f, 1.15f, 0.38f), 0f, new Color(0.12f, 0.12f, 0.1f), withBottom: true);
                    g.Box(new Vector3(0, 5.35f, z), new Vector3(0.06f, 0.1f, 0.06f), 0f, Metal);
                    Bulbs(light, new Vector3(0.21f, 4.2f, z), variant);
                }
                // a walk signal on the pole for people crossing
                g.Box(new Vector3(0.2f, 2.6f, 0), new Vector3(0.3f, 0.45f, 0.3f), 0f, new Color(0.12f, 0.12f, 0.1f), withBottom: true);
                light.Box(new Vector3(0.36f, 2.66f, 0), new Vector3(0.02f, 0.3f, 0.22f), 0f, variant == 0 ? new Color(1f, 0.5f, 0.1f) : new Color(0.8f, 0.95f, 0.9f), withBottom: true);
                break;
            }
            case PropKind.Tree:
            {
                var leaf = Leaves[variant % Leaves.Length];
                g.Cylinder(Vector3.Zero, 0.22f, 0.14f, 3.2f, 7, Bark);
                g.Blob(new Vector3(0, 4.3f, 0), new Vector3(2.3f, 2.0f, 2.3f), 4, 8, leaf, 0.28f, variant);
                g.Blob(new Vector3(0.9f, 5.2f, -0.6f), new Vector3(1.5f, 1.3f, 1.5f), 3, 7, leaf * 1.08f, 0.25f, variant + 3);
                g.Blob(new Vector3(-0.9f, 4.9f, 0.7f), new Vector3(1.4f, 1.2f, 1.4f), 3, 7, leaf * 0.94f, 0.25f, variant + 5);
                break;
            }
            case PropKind.Conifer:
            {
                var leaf = new Color(0.16f, 0.36f, 0.22f) * (0.9f + variant * 0.06f);
                g.Cylinder(Vector3.Zero, 0.18f, 0.14f, 1.6f, 6, Bark);
                g.Cylinder(new Vector3(0, 1.2f, 0), 2.1f, 0f, 3.6f, 9, leaf);
                g.Cylinder(new Vector3(0, 2.9f, 0), 1.65f, 0f, 3.1f, 9, leaf * 1.06f);
                g.Cylinder(new Vector3(0, 4.5f, 0), 1.15f, 0f, 2.6f, 9, leaf * 1.12f);
                break;
            }
            case PropKind.Bench:
                g.Box(new Vector3(0, 0.42f, 0), new Vector3(1.8f, 0.07f, 0.5f), 0f, Wood, withBottom: true);
                g.Box(new Vector3(0, 0.55f, -0.24f), new Vector3(1.8f, 0.42f, 0.06f), 0f, Wood);
                foreach (float x in new[] { -0.78f, 0.78f })
                    g.Box(new Vector3(x, 0, 0), new Vector3(0.07f, 0.44f, 0.46f), 0f, Metal);
                break;
            case PropKind.Bin:
                g.Cylinder(Vector3.Zero, 0.3f, 0.32f, 0.9f, 10, new Color(0.16f, 0.3f, 0.22f), capColor: Metal);
                break;
            case PropKind.Hydrant:
                g.Cylinder(Vector3.Zero, 0.16f, 0.14f, 0.6f, 8, new Color(0.8f, 0.14f, 0.1f));
                g.Cylinder(new Vector3(0, 0.6f, 0), 0.17f, 0.06f, 0.16f, 8, new Color(0.8f, 0.14f, 0.1f));
                g.Box(new Vector3(0, 0.38f, 0), new Vector3(0.44f, 0.1f, 0.1f), 0f, new Color(0.7f, 0.12f, 0.1f), withBottom: true);
                break;
            case PropKind.Planter:
                g.Box(Vector3.Zero, new Vector3(2.2f, 0.6f, 2.2f), 0f, Stone);
                g.Box(new Vector3(0, 0.55f, 0), new Vector3(1.9f, 0.06f, 1.9f), 0f, new Color(0.3f, 0.22f, 0.16f));
                break;
            case PropKind.Fountain:
            {
                float r = p.Size.X;
                g.Cylinder(Vector3.Zero, r, r, 0.6f, 24, Stone, capColor: Stone * 1.05f);
                g.Cylinder(new Vector3(0, 0.6f, 0), r - 0.4f, r - 0.4f, 0.03f, 24, Water);
                g.Cylinder(new Vector3(0, 0.6f, 0), 0.7f, 0.55f, 1.5f, 10, Stone);
                g.Cylinder(new Vector3(0, 2.1f, 0), 1.3f, 1.8f, 0.35f, 14, Stone, capColor: Water);
                light.Cylinder(new Vector3(0, 2.45f, 0), 0.2f, 0.04f, 1.7f, 8, new Color(0.7f, 0.88f, 0.95f));
                break;
            }
            case PropKind.Monument:
                g.Box(Vector3.Zero, new Vector3(3.2f, 1.3f, 3.2f), 0f, Stone * 0.95f);
                g.Box(new Vector3(0, 1.3f, 0), new Vector3(2.4f, 0.6f, 2.4f), 0f, Stone);
                g.Cylinder(new Vector3(0, 1.9f, 0), 1.05f, 0.6f, 14f, 4, Stone * 1.03f, top: false);
                g.Cylinder(new Vector3(0, 15.9f, 0), 0.6f, 0f, 1.6f, 4, new Color(0.85f, 0.7f, 0.35f));
                break;
            case PropKind.Kiosk:
            {
                var paint = variant == 0 ? new Color(0.2f, 0.45f, 0.32f) : new Color(0.66f, 0.2f, 0.16f);
                g.Box(Vector3.Zero, new Vector3(3f, 2.6f, 2.4f), 0f, paint);
                g.Box(new Vector3(0, 2.6f, 0), new Vector3(3.5f, 0.22f, 2.9f), 0f, Metal);
                g.Box(new Vector3(0, 1.0f, 1.21f), new Vector3(2.4f, 1.1f, 0.02f), 0f, new Color(0.14f, 0.16f, 0.2f));
                light.Box(new Vector3(0, 2.0f, 1.22f), new Vector3(2.6f, 0.4f, 0.02f), 0f, new Color(1f, 0.9f, 0.6f));
                for (int i = 0; i < 6; i++)
                    g.OrientedBox(new Vector3(-1.25f + i * 0.5f, 2.0f, 1.45f), new Vector3(0.25f, 0, 0), new Vector3(0, -0.3f, 0.35f), new Vector3(0, 0.01f, 0.01f),
                        i % 2 == 0 ? new Color(0.95f, 0.93f, 0.88f) : paint, withBottom: true);
                break;
            }
            case PropKind.BusShelter:
                foreach (float x in new[] { -1.7f, 1.7f })
                    g.Box(new Vector3(x, 0, -0.65f), new Vector3(0.08f, 2.5f, 0.08f), 0f, Metal);
                g.Box(new Vector3(0, 2.5f, 0), new Vector3(3.8f, 0.12f, 1.7f), 0f, Metal, withBottom: true);
                g.Box(new Vector3(0, 0.25f, -0.7f), new Vector3(3.4f, 2.1f, 0.04f), 0f, new Color(0.6f, 0.72f, 0.78f));
                g.Box(new Vector3(0, 0.45f, -0.45f), new Vector3(2.4f, 0.06f, 0.4f), 0f, Metal);
                light.Box(new Vector3(1.78f, 0.5f, -0.1f), new Vector3(0.05f, 1.7f, 1.1f), 0f, new Color(0.95f, 0.9f, 0.82f), withBottom: true);
                break;
            case PropKind.Bus:
                g.Append(PropModels.Geometry(variant switch { 1 => "bus@1", 2 => "bus@2", _ => "bus" })!, Matrix4x4.Identity);
                break;
            case PropKind.ParkedCar:
            {
                var style = (CarStyle)(variant % 4);
                g.Append(CarModels.CarGeometry(style, CarModels.CarPaints[variant % CarModels.CarPaints.Length]), Matrix4x4.Identity);
                break;
            }
            case PropKind.Canopy:
            {
                float len = p.Size.X, h = p.Size.Y, d = p.Size.Z;
                for (float x = -len * 0.5f + 2f; x <= len * 0.5f - 2f + 0.01f; x += 8f)
                    g.Box(new Vector3(x, 0, 0), new Vector3(0.3f, h, 0.3f), 0f, Metal);
                g.Box(new Vector3(0, h, 0), new Vector3(len, 0.28f, d), 0f, new Color(0.86f, 0.86f, 0.84f), withBottom: true);
                g.Box(new Vector3(0, h + 0.28f, 0), new Vector3(len + 0.3f, 0.1f, d + 0.3f), 0f, new Color(0.24f, 0.5f, 0.62f));
                light.Box(new Vector3(0, h - 0.04f, 0), new Vector3(len - 2f, 0.04f, 0.3f), 0f, new Color(0.92f, 0.95f, 1f), withBottom: true);
                break;
            }
            case PropKind.Silo:
            {
                float r = p.Size.X, h = p.Size.Y;
                var steel = new Color(0.72f, 0.74f, 0.76f);
                g.Cylinder(Vector3.Zero, r, r, h, 16, steel, top: false);
                g.Blob(new Vector3(0, h, 0), new Vector3(r, r * 0.55f, r), 4, 16, steel * 1.05f);
                for (float y = 2f; y < h; y += 3f) g.Cylinder(new Vector3(0, y, 0), r + 0.04f, r + 0.04f, 0.12f, 16, steel * 0.8f, top: false);
                break;
            }
            case PropKind.HayBale:
                g.Box(Vector3.Zero, new Vector3(1.5f, 1.1f, 1.1f), 0f, new Color(0.86f, 0.74f, 0.4f), topColor: new Color(0.9f, 0.8f, 0.46f));
                break;
            case PropKind.Container:
            {
                var paint = Paints[variant % Paints.Length];
                var s = p.Size;
                g.Box(Vector3.Zero, s, 0f, paint, topColor: paint * 0.9f);
                for (float z = -s.Z * 0.5f + 0.5f; z < s.Z * 0.5f - 0.3f; z += 0.9f)
                    foreach (float x in new[] { -1f, 1f })
                        g.Box(new Vector3(x * (s.X * 0.5f + 0.02f), 0.1f, z), new Vector3(0.05f, s.Y - 0.2f, 0.12f), 0f, paint * 0.78f);
                g.Box(new Vector3(0, 0.1f, s.Z * 0.5f + 0.02f), new Vector3(0.05f, s.Y - 0.2f, 0.05f), 0f, paint * 0.6f);
                break;
            }
            case PropKind.Watchtower:
                foreach (var (x, z) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
                    g.Box(new Vector3(x * 1.3f, 0, z * 1.3f), new Vector3(0.22f, 8.6f, 0.22f), 0f, Wood);
                g.Box(new Vector3(0, 6f, 0), new Vector3(3.4f, 0.22f, 3.4f), 0f, Wood, withBottom: true);
                foreach (var (x, z, sx, sz) in new[] { (0f, 1.65f, 3.4f, 0.08f), (0f, -1.65f, 3.4f, 0.08f), (1.65f, 0f, 0.08f, 3.4f), (-1.65f, 0f, 0.08f, 3.4f) })
                    g.Box(new Vector3(x, 6.22f, z), new Vector3(sx, 1.0f, sz), 0f, Wood * 0.85f);
                g.Cylinder(new Vector3(0, 8.6f, 0), 2.6f, 0.2f, 1.3f, 4, Metal);
                g.Box(new Vector3(1.5f, 7.6f, 1.5f), new Vector3(0.4f, 0.3f, 0.4f), 0f, Metal);
                light.Box(new Vector3(1.5f, 7.58f, 1.72f), new Vector3(0.3f, 0.22f, 0.02f), 0f, new Color(1f, 0.96f, 0.85f));
                break;
            case PropKind.Barrel:
            {
                var paint = variant switch { 1 => new Color(0.62f, 0.16f, 0.12f), 2 => new Color(0.36f, 0.4f, 0.24f), _ => new Color(0.18f, 0.32f, 0.56f) };
                g.Cylinder(Vector3.Zero, 0.3f, 0.3f, 0.9f, 10, paint, capColor: paint * 0.8f);
                g.Cylinder(new Vector3(0, 0.28f, 0), 0.31f, 0.31f, 0.05f, 10, paint * 0.7f, top: false);
                g.Cylinder(new Vector3(0, 0.62f, 0), 0.31f, 0.31f, 0.05f, 10, paint * 0.7f, top: false);
                break;
            }
            case PropKind.FenceRun:
            {
                float len = p.Size.Z, h = p.Size.Y;
                int posts = Math.Max(2, (int)MathF.Ceiling(len / 2.4f) + 1);
                for (int i = 0; i < posts; i++)
                    g.Box(new Vector3(0, 0, -len * 0.5f + len * i / (posts - 1)), new Vector3(0.12f, h, 0.12f), 0f, Wood);
                foreach (float y in new[] { 0.42f, 0.82f })
                    g.Box(new Vector3(0, h * y, 0), new Vector3(0.06f, 0.11f, len), 0f, Wood * 1.1f, withBottom: true);
                break;
            }
            case PropKind.WallRun:
            {
                float len = p.Size.Z, h = p.Size.Y;
                var concrete = new Color(0.66f, 0.65f, 0.62f);
                g.Box(Vector3.Zero, new Vector3(0.3f, h, len), 0f, concrete);
                g.Box(new Vector3(0, h, 0), new Vector3(0.42f, 0.12f, len), 0f, concrete * 1.1f);
                for (float z = -len * 0.5f; z <= len * 0.5f + 0.01f; z += 6f)
                    g.Box(new Vector3(0, 0, z), new Vector3(0.5f, h + 0.22f, 0.5f), 0f, concrete * 0.92f);
                // a run of wire on top
                g.Box(new Vector3(0, h + 0.22f, 0), new Vector3(0.03f, 0.5f, len), 0f, Metal);
                break;
            }
            case PropKind.Pond:
            {
                float rx = p.Size.X, rz = p.Size.Z;
                const int seg = 24;
                var c = new Vector3(0, 0.05f, 0);
                for (int i = 0; i < seg; i++)
                {
                    float a0 = i * MathF.Tau / seg, a1 = (i + 1) * MathF.Tau / seg;
                    var p0 = new Vector3(MathF.Cos(a0) * rx, 0.05f, MathF.Sin(a0) * rz);
                    var p1 = new Vector3(MathF.Cos(a1) * rx, 0.05f, MathF.Sin(a1) * rz);
                    g.Triangle(c, p1, p0, Water);
                    var q0 = new Vector3(MathF.Cos(a0) * (rx + 0.8f), 0.12f, MathF.Sin(a0) * (rz + 0.8f));
                    var q1 = new Vector3(MathF.Cos(a1) * (rx + 0.8f), 0.12f, MathF.Sin(a1) * (rz + 0.8f));
                    g.Quad(p0 with { Y = 0.12f }, p1 with { Y = 0.12f }, q1, q0, Stone * 0.9f);
                }
                break;
            }
        }
    }

    private static void Bulbs(MeshBuilder light, Vector3 face, int variant)
    {
        var red = new Color(1f, 0.12f, 0.08f);
        var amber = new Color(1f, 0.62f, 0.1f);
        var green = new Color(0.2f, 1f, 0.45f);
        var off = 0.18f;
        light.Box(face + new Vector3(0, 0.8f, 0), new Vector3(0.03f, 0.24f, 0.24f), 0f, variant == 1 ? red : red * off, withBottom: true);
        light.Box(face + new Vector3(0, 0.45f, 0), new Vector3(0.03f, 0.24f, 0.24f), 0f, amber * off, withBottom: true);
        light.Box(face + new Vector3(0, 0.1f, 0), new Vector3(0.03f, 0.24f, 0.24f), 0f, variant == 0 ? green : green * off, withBottom: true);
    }

    // ---- colliders ----------------------------------------------------------------------------------------

    private readonly (Vector3 center, Vector3 size)[] _propBoxes = new (Vector3, Vector3)[5];

    private void PropCollider(PropPlan p)
    {
        float s = ScaleOf(p);
        var boxes = _propBoxes;
        int n = 0;
        void Add(Vector3 bottomCenter, Vector3 size) => boxes[n++] = (bottomCenter + new Vector3(0, size.Y * 0.5f, 0), size);
        switch (p.Kind)
        {
            case PropKind.StreetLamp: Add(Vector3.Zero, new Vector3(0.3f, 7.2f, 0.3f) * s); break;
            case PropKind.TrafficLight: Add(Vector3.Zero, new Vector3(0.35f, 5.9f, 0.35f)); break;
            case PropKind.Tree: case PropKind.Conifer: Add(Vector3.Zero, new Vector3(0.5f, 3f, 0.5f) * s); break;
            case PropKind.Bench: Add(Vector3.Zero, new Vector3(1.8f, 0.9f, 0.6f)); break;
            case PropKind.Bin: Add(Vector3.Zero, new Vector3(0.62f, 0.9f, 0.62f)); break;
            case PropKind.Hydrant: Add(Vector3.Zero, new Vector3(0.4f, 0.75f, 0.4f)); break;
            case PropKind.Planter: Add(Vector3.Zero, new Vector3(2.2f, 0.6f, 2.2f) * s); break;
            case PropKind.Fountain:
                Add(Vector3.Zero, new Vector3(p.Size.X * 1.7f, 0.6f, p.Size.X * 1.7f));
                Add(Vector3.Zero, new Vector3(1.4f, 3.6f, 1.4f));
                break;
            case PropKind.Monument: Add(Vector3.Zero, new Vector3(3.2f, 1.9f, 3.2f)); Add(Vector3.Zero, new Vector3(2f, 17.5f, 2f)); break;
            case PropKind.Kiosk: Add(Vector3.Zero, new Vector3(3.5f, 2.8f, 2.9f)); break;
            case PropKind.BusShelter: Add(new Vector3(0, 0, -0.68f), new Vector3(3.6f, 2.6f, 0.2f)); break;
            case PropKind.Bus: Add(Vector3.Zero, new Vector3(2.55f, 3.1f, 11.6f)); break;
            case PropKind.ParkedCar:
            {
                var (len, width, _) = CarModels.Measures((CarStyle)(p.Variant % 4));
                Add(Vector3.Zero, new Vector3(width, p.Variant % 4 == (int)CarStyle.Van ? 2f : 1.45f, len));
                break;
            }
            case PropKind.Canopy: Add(new Vector3(0, p.Size.Y, 0), new Vector3(p.Size.X, 0.4f, p.Size.Z)); break;
            case PropKind.Silo: Add(Vector3.Zero, new Vector3(p.Size.X * 2f, p.Size.Y + p.Size.X * 0.5f, p.Size.X * 2f)); break;
            case PropKind.HayBale: Add(Vector3.Zero, new Vector3(1.5f, 1.1f, 1.1f)); break;
            case PropKind.Container: Add(Vector3.Zero, p.Size); break;
            case PropKind.Watchtower:
                Add(new Vector3(0, 6f, 0), new Vector3(3.4f, 0.25f, 3.4f));
                foreach (var (x, z) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) }) Add(new Vector3(x * 1.3f, 0, z * 1.3f), new Vector3(0.25f, 6f, 0.25f));
                break;
            case PropKind.Barrel: Add(Vector3.Zero, new Vector3(0.6f, 0.9f, 0.6f)); break;
            case PropKind.FenceRun: Add(Vector3.Zero, new Vector3(0.15f, p.Size.Y, p.Size.Z)); break;
            case PropKind.WallRun: Add(Vector3.Zero, new Vector3(0.45f, p.Size.Y + 0.7f, p.Size.Z)); break;
            default: return;
        }
        _props ??= Child(_root, "Props");
        var o = new SceneObject(p.Kind.ToString(), _props) { Layer = GameLayers.Default };
        o.Transform.Position = p.Position;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.Yaw * MathF.PI / 180f);
        o.Transform.Rotation = rot;
        for (int i = 0; i < n; i++)
        {
            var box = o.AddComponent<BoxCollider>();
            box.Center = boxes[i].center;
            box.Size = boxes[i].size;
            _result.ColliderCount++;
            _nav?.AddBox(p.Position + Vector3.Transform(boxes[i].center, rot), boxes[i].size, rot);
        }
    }
}
