using System.Numerics;
using Skyrope.Game.vehicles;
using Skyrope.Game.platform;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.city;

public sealed partial class CityBuilder
{
    /// <summary>Shapes that are the same every time, made once per build: (plain part, glowing part).</summary>
    private readonly Dictionary<(PropKind, int, bool coarse), (MeshBuilder plain, MeshBuilder light)> _shapes = new();

    /// <summary>How finely a coarse version draws the round parts (cylinders, crowns) of a shape.</summary>
    private const float CoarseDetail = 0.5f;

    private void PropVisual(PropPlan p)
    {
        var world = Matrix4x4.CreateScale(ScaleOf(p)) * Matrix4x4.CreateRotationY(p.Yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(p.Position);
        var (plain, light) = Shape(p, coarse: false);
        float reach = ReachOf(p.Kind);
        var far = reach == StreetDetailReach && !plain.IsEmpty ? Shape(p, coarse: true).plain : null;
        // a shape of boxes is as coarse as it gets: it is drawn as it is all the way
        if (far != null && far.VertexCount < plain.VertexCount * 0.8f)
        {
            // in full near by, coarse further out: the two dissolve into each other round StreetDetailFull
            Bucket(CitySurface.Plain, p.Position, StreetDetailFull).Append(plain, world);
            Bucket(CitySurface.Plain, p.Position, reach, StreetDetailFull).Append(far, world);
        }
        else if (!plain.IsEmpty) Bucket(CitySurface.Plain, p.Position, reach).Append(plain, world);
        if (!light.IsEmpty) Bucket(CitySurface.Light, p.Position, reach).Append(light, world);
    }

    /// <summary>How near a prop must be to be drawn: small furniture only close by, the big features always.</summary>
    private static float ReachOf(PropKind kind) => kind switch
    {
        PropKind.Bench or PropKind.Bin or PropKind.Hydrant or PropKind.HayBale or PropKind.Barrel => SmallDetailReach,
        PropKind.StreetLamp or PropKind.TrafficLight or PropKind.Tree or PropKind.Conifer or PropKind.Planter
            or PropKind.Kiosk or PropKind.BusShelter or PropKind.ParkedCar => StreetDetailReach,
        _ => 0f,
    };

    /// <summary>Uniform scale for the kinds that grow (trees, planters, lamps in parks); sized kinds draw at 1.</summary>
    private static float ScaleOf(PropPlan p) => p.Kind is PropKind.Tree or PropKind.Conifer or PropKind.Planter or PropKind.StreetLamp ? p.Size.X : 1f;

    private (MeshBuilder plain, MeshBuilder light) Shape(PropPlan p, bool coarse)
    {
        bool fixedShape = p.Kind is not (PropKind.FenceRun or PropKind.WallRun or PropKind.Pond or PropKind.Canopy or PropKind.Silo or PropKind.Fountain or PropKind.Container);
        int variant = p.Kind is PropKind.Tree or PropKind.Conifer ? (int)(MathF.Abs(p.Position.X * 7.3f + p.Position.Z * 3.1f)) % PropShapes.Leaves.Length : p.Variant;
        if (fixedShape && _shapes.TryGetValue((p.Kind, variant, coarse), out var cached)) return cached;
        var plain = new MeshBuilder { Detail = coarse ? CoarseDetail : 1f };
        var light = new MeshBuilder { Detail = plain.Detail };
        if (PropShapes.ByKind.TryGetValue(p.Kind, out var draw)) draw(p, variant, plain, light);
        if (fixedShape) _shapes[(p.Kind, variant, coarse)] = (plain, light);
        return (plain, light);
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
