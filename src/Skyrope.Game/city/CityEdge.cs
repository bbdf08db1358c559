using System.Numerics;
using Skyrope.Game.frontend;
using Skyrope.Game.session;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.city;

/// <summary>
/// The edge of the playable land: an invisible fence <see cref="edgeDistance"/> metres out from the city's streets
/// all round (past the last groves, well inside the outskirts' ground), with a wall of grassy hills just beyond it so
/// the edge is seen. From <see cref="warnDistance"/> metres short of it the HUD's notice tells the player to turn
/// back; at the fence the player (or the car he rides) is held on its inner side and loses the speed that carried
/// him outward.
/// </summary>
public sealed class CityEdge : Component
{
    public const string TurnBackText = "TURN BACK - THE CITY ENDS HERE";

    public float edgeDistance = 380f;
    public float warnDistance = 40f;
    public float hillSpacing = 36f;
    public float hillHeight = 46f;
    public float hillDepth = 45f;

    [NonSerialized] private GroundRect _fence;
    [NonSerialized] private bool _ready;
    [NonSerialized] private bool _warning;

    /// <summary>The fence, once the city is built.</summary>
    public GroundRect Fence => _fence;
    public bool IsWarning => _warning;

    protected override void OnFirstActive()
    {
        var plan = GetComponent<CityGenerator>()?.Plan ?? CityGenerator.Current?.Plan;
        if (plan == null) return;
        _fence = plan.Bounds.Inset(-edgeDistance);
        _ready = true;
        if (!Engine.Headless) BuildHills(plan.Parameters.Seed);
    }

    /// <summary>How long a stretch of hills drawn as one piece is, metres along the fence.</summary>
    private const float HillStretch = 160f;

    /// <summary>Overlapping low mounds along each side, standing just outside the fence.</summary>
    private void BuildHills(int seed)
    {
        var root = new SceneObject("Hills", Transform);
        var material = CityMaterials.Get(CitySurface.Plain);
        var grass = new Color(0.36f, 0.47f, 0.25f);
        var f = _fence;
        (Vector2 from, Vector2 to, Vector2 outward)[] sides =
        {
            (new(f.X0, f.Z1), new(f.X1, f.Z1), new(0, 1)), (new(f.X1, f.Z0), new(f.X0, f.Z0), new(0, -1)),
            (new(f.X1, f.Z1), new(f.X1, f.Z0), new(1, 0)), (new(f.X0, f.Z0), new(f.X0, f.Z1), new(-1, 0)),
        };
        for (int i = 0; i < sides.Length; i++)
        {
            var (from, to, outward) = sides[i];
            var rng = CityRandom.For(seed, 31, i);
            // each side in stretches of its own, so the stretches out of view are culled
            var stretches = new List<MeshBuilder>();
            MeshBuilder At(float d)
            {
                int k = Math.Max(0, (int)((d + hillSpacing * 2f) / HillStretch));
                while (stretches.Count <= k) stretches.Add(new MeshBuilder());
                return stretches[k];
            }
            float length = Vector2.Distance(from, to);
            var along = Vector2.Normalize(to - from);
            // past the corners too, so the walls of two sides meet
            // a lower front row of rounded knolls and a taller, darker row of ridges behind it
            for (int row = 0; row < 2; row++)
            {
                float spacing = hillSpacing * (row == 0 ? 1f : 1.6f);
                for (float d = -spacing; d <= length + spacing; d += spacing * rng.Range(0.6f, 1.2f))
                {
                    var at = from + along * d + outward * (hillDepth * (row == 0 ? rng.Range(0.5f, 1.1f) : rng.Range(2f, 2.8f)));
                    float h = hillHeight * (row == 0 ? rng.Range(0.3f, 0.7f) : rng.Range(0.7f, 1.2f));
                    var radii = new Vector3(spacing * rng.Range(0.7f, 1.3f), h, hillDepth * rng.Range(0.8f, 1.4f));
                    var tint = grass * (row == 0 ? rng.Range(0.9f, 1.15f) : rng.Range(0.7f, 0.9f));
                    At(d).Blob(new Vector3(at.X, -h * 0.2f, at.Y), radii, 6, 12, tint, 0.22f, rng.Int(0, 1 << 20));
                }
            }
            var side = new SceneObject($"Side{i}", root.Transform);
            for (int k = 0; k < stretches.Count; k++)
            {
                if (stretches[k].IsEmpty) continue;
                var part = new SceneObject($"Stretch{k}", side.Transform);
                var r = part.AddComponent<MeshRenderer>();
                r.Mesh = stretches[k].ToMesh($"edge hills {i}.{k}");
                r.Material = material;
                r.CastShadows = false;
            }
        }
    }

    protected override void OnPhysicsStep()
    {
        if (!_ready) return;
        var player = GameManager.instance.currentPlayer;
        if (player == null) return;
        var mover = Mover(player.Transform);
        var p = mover.Position;
        var held = Hold(_fence, new Vector2(p.X, p.Z), out var outward);
        if (outward != Vector2.Zero)
        {
            mover.Position = new Vector3(held.X, p.Y, held.Y);
            var body = mover.Object.GetComponent<RigidBody>();
            if (body != null)
            {
                var v = body.Velocity;
                var flat = new Vector2(v.X, v.Z);
                float away = Vector2.Dot(flat, outward);
                if (away > 0f) flat -= outward * away;
                body.Velocity = new Vector3(flat.X, v.Y, flat.Y);
            }
        }
        bool warn = !_fence.Inset(warnDistance).Contains(p.X, p.Z);
        if (warn != _warning) ShowWarning(warn);
    }

    /// <summary>What carries the player: the topmost object above him with a body (a car he sits in), else himself.</summary>
    private static Transform Mover(Transform player)
    {
        var mover = player;
        for (var t = player.Parent; t != null; t = t.Parent)
            if (t.Object.GetComponent<RigidBody>() != null) mover = t;
        return mover;
    }

    /// <summary>
    /// A point held inside a rectangle; <paramref name="outward"/> is the unit direction it was pushed back from
    /// (zero when it was inside).
    /// </summary>
    public static Vector2 Hold(GroundRect fence, Vector2 p, out Vector2 outward)
    {
        var held = new Vector2(Math.Clamp(p.X, fence.X0, fence.X1), Math.Clamp(p.Y, fence.Z0, fence.Z1));
        var d = p - held;
        outward = d.LengthSquared() > 1e-10f ? Vector2.Normalize(d) : Vector2.Zero;
        return held;
    }

    private void ShowWarning(bool on)
    {
        _warning = on;
        var hud = UIManager.instance;
        if (hud == null) return;
        if (on) hud.ActiveGenericStatement(TurnBackText);
        else if (hud.genericStatementText != null && hud.genericStatementText.Text == TurnBackText) hud.D_ActiveGenericStatement();
    }
}
