using System.Numerics;
using Skyrope.Game.city;
using Skyrope.Game.missions;
using Skyrope.Game.session;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Physics;

namespace Skyrope.Game.characters;

/// <summary>
/// Catches whatever falls out of the city: below its lowest ground by <see cref="margin"/>, a mission's enemy dies,
/// leaves its registry and is removed (so it can never keep a mission open), and the hero is put back on the
/// nearest street, standing, with the fall's speed gone.
/// </summary>
public sealed class OutOfWorldGuard : Component
{
    /// <summary>How far below the city's lowest ground something counts as fallen out.</summary>
    public float margin = 25f;
    /// <summary>Height above the street the hero is put back at.</summary>
    public float standHeight = 0.3f;

    [NonSerialized] private float? _lowestGround;

    /// <summary>The height below which things count as fallen out of the world.</summary>
    public float FloorHeight => ((_lowestGround ??= LowestGround()) ?? 0f) - margin;

    protected override void OnFrame()
    {
        float floor = FloorHeight;
        var gm = GameManager.Existing;
        if (gm == null) return;
        var hero = gm.currentPlayer.Live();
        if (hero != null && hero.Transform.Position.Y < floor) PutBackOnStreet(hero);
        Sweep(gm.shooterEnemies, floor);
        Sweep(gm.meleeEnemies, floor);
        Sweep(gm.specialForceEnemies, floor);
        Sweep(gm.infactedNPCs, floor);
        Sweep(gm.npcHelicopters, floor);
    }

    private static void Sweep(List<SceneObject> registry, float floor)
    {
        // backwards: a death takes its entry out of this very list
        for (int i = registry.Count - 1; i >= 0; i--)
        {
            if (i >= registry.Count) continue;
            var npc = registry[i];
            if (npc.Live() != null && npc.Transform.Position.Y < floor) FellOut(npc);
        }
    }

    /// <summary>An NPC below the world dies where it is and leaves its registry, then goes.</summary>
    public static void FellOut(SceneObject npc)
    {
        Log.Debug("fell out of the world: " + npc.Name);
        var status = npc.GetComponent<CheckEnemyStatusOrHealth>();
        var health = npc.GetComponent<HealthController>();
        if (health != null) health.Kill();
        else if (status != null && !status.isDead) status.DecreaseCustomNPCHealth(Math.Max(1, status.npcHealthBarData.health));
        // whatever its templates do on death, it no longer counts for the mission
        var handler = MissionsHandler.instance;
        if (status != null && handler != null && handler.onMissionState) GameManager.instance.RemoveEnemyFromList(npc, status.npcCategoryName);
        SceneObject.Destroy(npc);
    }

    /// <summary>The hero is set down on the nearest street of the city, at rest.</summary>
    public void PutBackOnStreet(SceneObject hero)
    {
        var to = NearestStreetPoint(hero.Transform.Position);
        hero.Transform.Position = to;
        var body = hero.GetComponent<RigidBody>();
        if (body != null) body.Velocity = Vector3.Zero;
        Log.Debug("hero put back on the street at " + to);
    }

    /// <summary>The nearest point on a street's centre line; without a city, the origin's street level.</summary>
    public Vector3 NearestStreetPoint(Vector3 p)
    {
        var plan = CityGenerator.Current.Live()?.Plan;
        float y = standHeight;
        if (plan == null || plan.StreetsX.Length == 0 || plan.StreetsZ.Length == 0) return new Vector3(0f, y, 0f);
        var b = plan.Bounds;
        float cx = Math.Clamp(p.X, b.X0, b.X1), cz = Math.Clamp(p.Z, b.Z0, b.Z1);
        var alongZ = new Vector3(Nearest(plan.StreetsX, p.X), y, cz);
        var alongX = new Vector3(cx, y, Nearest(plan.StreetsZ, p.Z));
        var flat = new Vector3(p.X, y, p.Z);
        return Vector3.DistanceSquared(flat, alongZ) <= Vector3.DistanceSquared(flat, alongX) ? alongZ : alongX;
    }

    private static float Nearest(float[] lines, float v)
    {
        float best = lines[0];
        foreach (var l in lines) if (MathF.Abs(l - v) < MathF.Abs(best - v)) best = l;
        return best;
    }

    private static float? LowestGround()
    {
        var plan = CityGenerator.Current.Live()?.Plan;
        float lowest = 0f;
        // without a city yet there is nothing to remember: ask again next frame
        if (plan == null) return null;
        foreach (var s in plan.Surfaces) lowest = MathF.Min(lowest, s.Height);
        return lowest;
    }
}
