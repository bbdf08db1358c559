using System.Collections;
using Skyrope.Game.frontend;
using Skyrope.Game.missions;
using Skyrope.Game.session;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Game.population;

/// <summary>
/// Fills the city for missions: creates enemies of a family from the game data's templates at spawn
/// waypoints and registers each finished batch with the session manager.
/// </summary>
public sealed partial class MissionsDataSpawner : Component
{
    public RopeGameDataManager? rG_DataManager;
    public SceneObject? shooterEnemies;
    public SceneObject? meleeEnemies;
    public SceneObject? specialEnemies;
    public SceneObject? viralInfacted;
    public SceneObject? npcHelicopters;
    public float enemiesSpawnDelay = 1f;
    public SceneObject? instantiatedEnemy;
    public List<Transform> enemiesSpawnPointsParentObj = new();

    public static MissionsDataSpawner? instance;

    /// <summary>
    /// The component created last wins, as an earlier instance is simply replaced.
    /// </summary>
    protected override void OnCreated() => instance = this;

    /// <summary>When the gameplay scene starts, the city's background ambience starts with it.</summary>
    private GameData Data => rG_DataManager?.ropeGameData ?? new GameData();

    /// <summary>
    /// Taking the field by ref lets the first call store the new object in it, so later batches of
    /// that family share one container. It runs when the SpawnOnWps method is called, before the
    /// iterator takes its first step.
    /// </summary>
    private static SceneObject Container(ref SceneObject? container, string name)
    {
        if (container == null) container = new SceneObject(name);
        return container;
    }

    public IEnumerator SpawnOnWpsShooterEnemies(Transform? enemiesWpParentObj) =>
        SpawnFamily(enemiesWpParentObj, Data.shooterEnemiesTemplates, Container(ref shooterEnemies, "ShooterEnemies"),
            c => GameManager.instance.UpDateTotalShooterEnemies(c), null);

    public IEnumerator SpawnOnWpsMeleeEnemies(Transform? enemiesWpParentObj) =>
        SpawnFamily(enemiesWpParentObj, Data.meleeEnemiesTemplates, Container(ref meleeEnemies, "MeleeEnemies"),
            c => GameManager.instance.UpDateTotalMeleeEnemies(c), "Melee Enemies Are Instantiated");

    public IEnumerator SpawnOnWpsSpecialForceEnemies(Transform? enemiesWpParentObj) =>
        SpawnFamily(enemiesWpParentObj, Data.specialForceEnemies, Container(ref specialEnemies, "SpecialForceEnemies"),
            c => GameManager.instance.UpDateTotalSpecialForceEnemies(c), null);

    public IEnumerator SpawnOnWpsViralInfacted(Transform? infactedWpParentObj) =>
        SpawnFamily(infactedWpParentObj, Data.viralInfacted, Container(ref viralInfacted, "InfactedEnemies"),
            c => GameManager.instance.UpDateTotalInfactedNPCs(c), "Infacted People Are Instantiated");

    private IEnumerator SpawnFamily(Transform? waypoints, List<SceneObject> templates, SceneObject container,
        Action<SceneObject> register, string? logLine)
    {
        int total = templates.Count;
        int counter = 0;
        yield return Wait.Seconds(enemiesSpawnDelay);
        if (waypoints == null || total == 0) yield break;
        int n = waypoints.ChildCount;
        for (int k = 0; k < n; k++)
        {
            // a big wave comes in a few frames, a fixed number a frame, so no frame carries all of it
            if (k > 0 && k % EnemiesPerFrame == 0)
            {
                yield return null;
                if (waypoints.IsDestroyed || container.IsDestroyed) yield break;
            }
            if (k >= waypoints.ChildCount) break;
            if (counter >= total) counter = 0;
            var point = waypoints.GetChild(k);
            var enemy = SceneObject.Instantiate(templates[counter], point.Position, point.Rotation);
            counter++;
            enemy.Transform.SetParent(container.Transform);
        }
        if (n > 0)
        {
            register(container);
            if (logLine != null) Log.Debug(logLine);
        }
    }

    /// <summary>How many of a wave's enemies are made in one frame.</summary>
    public const int EnemiesPerFrame = 8;

    /// <summary>Produces the current mission's wave of enemies one after another at a single point.</summary>
    public IEnumerator SpawnEnemiesOnSingleSpawnPoint(Transform? enemiesSpawnerPoint)
    {
        yield return Wait.Seconds(1f);
        var handler = MissionsHandler.instance;
        // The mission ID indexes the array below, so an out-of-range one ends the spawn.
        if (handler == null || handler.missionID < 0 || handler.missionID >= handler.missions.Length) yield break;
        var m = handler.missions[handler.missionID];
        var container = new SceneObject("SpawnEnemiesContainer");
        List<SceneObject> templates;
        Action<SceneObject> register;
        bool shooters = m.enemieType == NPCType.shooterEnemies;
        // Only shooter and melee missions have a wave here; another enemy type ends the iterator.
        if (shooters) { templates = Data.shooterEnemiesTemplates; register = c => GameManager.instance.UpDateTotalShooterEnemies(c); }
        else if (m.enemieType == NPCType.meleeEnemies) { templates = Data.meleeEnemiesTemplates; register = c => GameManager.instance.UpDateTotalMeleeEnemies(c); }
        else yield break;
        int counter = 0;
        for (int i = 0; i < m.EnemiesPerWaveUsingSpawner; i++)
        {
            // Checked on each pass, because other code runs during the two-second waits.
            if (templates.Count == 0 || enemiesSpawnerPoint == null) yield break;
            if (counter >= templates.Count) counter = 0;
            var enemy = SceneObject.Instantiate(templates[counter++], enemiesSpawnerPoint.Position, enemiesSpawnerPoint.Rotation);
            enemy.Transform.SetParent(container.Transform);
            if (shooters) AimAtPlayer(enemy);
            // For a wave of 3 this is true at i = 2, about five seconds after the start: one
            // second first, then two waits of two.
            if (i >= m.EnemiesPerWaveUsingSpawner - 1) register(container);
            yield return Wait.Seconds(2f);
        }
    }

    /// <summary>Points a spawned shooter's detection at the player; the character kit's AI fills this in.</summary>
    partial void AimAtPlayer(SceneObject enemy);
}
