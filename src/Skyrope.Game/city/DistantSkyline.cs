using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.city;

/// <summary>
/// Low-poly silhouettes of a far-off city on the horizon: a ring of arcs round the camera, just inside the drawing
/// distance, so the fog has shapes to swallow. The ring follows the camera over the ground; arcs that would stand
/// inside the real city are hidden (the city itself fills that part of the view).
/// </summary>
public sealed class DistantSkyline : Component
{
    public float Radius = 430f;
    public int Segments = 24;
    public NumberRange Heights = new(35f, 150f);
    public Color Tint = new(0.5f, 0.56f, 0.64f);
    /// <summary>Arcs whose middle comes within this far of the city's streets are hidden.</summary>
    public float CityMargin = 60f;

    [NonSerialized] private MeshRenderer[] _arcs = Array.Empty<MeshRenderer>();
    [NonSerialized] private Vector2[] _directions = Array.Empty<Vector2>();
    [NonSerialized] private GroundRect _city;

    /// <summary>Makes the ring for a city (its bounds decide which arcs hide).</summary>
    public void Build(CityPlan plan)
    {
        var s = plan.Parameters.Skyline;
        Radius = s.Radius;
        Segments = Math.Max(6, s.Segments);
        Heights = s.Heights;
        _city = plan.Bounds.Inset(-CityMargin);
        const int variants = 3;
        var meshes = new Mesh[variants];
        float arc = MathF.Tau / Segments;
        for (int v = 0; v < variants; v++)
        {
            var rng = CityRandom.For(plan.Parameters.Seed, 20, v);
            var g = new MeshBuilder();
            float a = -arc * 0.5f;
            while (a < arc * 0.5f)
            {
                float w = rng.Range(14f, 42f);
                float step = w / Radius;
                float mid = a + step * 0.5f;
                float h = rng.Range(Heights) * (rng.Chance(0.25f) ? 0.45f : 1f);
                var at = new Vector3(MathF.Sin(mid) * Radius, 0, MathF.Cos(mid) * Radius);
                var shade = Tint * rng.Range(0.86f, 1.06f);
                g.Box(at, new Vector3(w, h, rng.Range(14f, 30f)), mid * 180f / MathF.PI, shade, topColor: shade * 1.04f);
                if (h > 90f && rng.Chance(0.5f))
                    g.Box(at + new Vector3(0, h, 0), new Vector3(w * 0.6f, h * 0.18f, 10f), mid * 180f / MathF.PI, shade);
                a += step + rng.Range(1f, 9f) / Radius;
            }
            meshes[v] = g.ToMesh($"skyline {v}");
        }
        _arcs = new MeshRenderer[Segments];
        _directions = new Vector2[Segments];
        var material = CityMaterials.Get(CitySurface.Plain, plan.Parameters.Facades.LitWindows);
        for (int i = 0; i < Segments; i++)
        {
            float yaw = i * 360f / Segments;
            var o = new SceneObject($"Arc{i:00}", Transform);
            o.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, yaw, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = meshes[i % variants];
            r.Material = material;
            r.CastShadows = false;
            _arcs[i] = r;
            float rad = yaw * MathF.PI / 180f;
            _directions[i] = new Vector2(MathF.Sin(rad), MathF.Cos(rad));
        }
    }

    protected override void OnAfterFrame()
    {
        if (Engine.Headless || _arcs.Length == 0) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var p = cam.Transform.Position;
        Transform.Position = new Vector3(p.X, 0f, p.Z);
        for (int i = 0; i < _arcs.Length; i++)
        {
            var d = _directions[i];
            bool hide = _city.Contains(p.X + d.X * Radius, p.Z + d.Y * Radius);
            if (_arcs[i].Enabled == hide) _arcs[i].Enabled = !hide;
        }
    }
}
