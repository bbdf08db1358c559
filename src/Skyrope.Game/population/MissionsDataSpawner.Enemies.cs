using System.Collections;
using Skyrope.Game.characters;
using Skyrope.Game.session;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Game.population;

/// <summary>The mixed enemy routine and the helicopter routines of the spawner.</summary>
public sealed partial class MissionsDataSpawner
{
    /// <summary>
    /// Spawns at each waypoint the enemy its <see cref="SpawnNpcType"/> marker asks for, <see cref="enemiesSpawnDelay"/>
    /// apart, and registers every family after the last waypoint. Waypoints without a marker or a matching template
    /// are skipped without a wait.
    /// </summary>
    public IEnumerator SpawnOnWpsAllTypeEnemies(Transform? enemiesWpParentObj)
    {
        if (enemiesWpParentObj == null) yield break;
        var templates = Data.allTypeEnemies;
        int n = enemiesWpParentObj.ChildCount;
        for (int i = 0; i < n; i++)
        {
            // the parent may lose children while the routine waits
            if (i >= enemiesWpParentObj.ChildCount) break;
            var point = enemiesWpParentObj.GetChild(i);
            var marker = point.Object.GetComponent<SpawnNpcType>();
            var template = marker != null ? FindTemplate(templates, marker.spawnNPC, marker.spawnNpcID) : null;
            if (template != null)
            {
                yield return Wait.Seconds(enemiesSpawnDelay);
                var enemy = SceneObject.Instantiate(template, point.Position, point.Rotation);
                instantiatedEnemy = enemy;
                var category = template.GetComponent<CheckEnemyStatusOrHealth>()!.npcCategoryName;
                switch (category)
                {
                    case NPC_Category.meleeEnemy: enemy.Transform.SetParent(Container(ref meleeEnemies, "MeleeEnemies").Transform); break;
                    case NPC_Category.shooterEnemy: enemy.Transform.SetParent(Container(ref shooterEnemies, "ShooterEnemies").Transform); break;
                    case NPC_Category.specialForce: enemy.Transform.SetParent(Container(ref specialEnemies, "SpecialForceEnemies").Transform); break;
                    case NPC_Category.viralInfacted: enemy.Transform.SetParent(Container(ref viralInfacted, "InfactedEnemies").Transform); break;
                    case NPC_Category.NpcHelicopter: Log.Error("Use  SpawnOnWpsNPCHelicopter() Method to Instantiate Helicopter model"); break;
                }
            }
            if (i == n - 1)
            {
                var gm = GameManager.instance;
                gm.UpDateTotalMeleeEnemies(meleeEnemies);
                gm.UpDateTotalShooterEnemies(shooterEnemies);
                gm.UpDateTotalSpecialForceEnemies(specialEnemies);
                gm.UpDateTotalInfactedNPCs(viralInfacted);
                gm.UpDateTotal_HelicoptersNPCs(npcHelicopters);
            }
        }
    }

    private static SceneObject? FindTemplate(List<SceneObject> templates, NPC_Category category, NPC_ID id)
    {
        foreach (var t in templates)
        {
            if (t == null) continue;
            var status = t.GetComponent<CheckEnemyStatusOrHealth>();
            if (status != null && status.npcCategoryName == category && status.npcID == id) return t;
        }
        return null;
    }

    /// <summary>
    /// Creates one helicopter per helicopter template at <paramref name="heliSpawnPoint"/>, one per frame, gives each
    /// the route under <paramref name="waypointParentObj"/>, and registers the helicopter container after the last one
    /// when <paramref name="updateTotalNPCs"/> is set. Runs by itself, owned by no component.
    /// </summary>
    public Routine? SpawnOnWpsNPCHelicopter(Transform? heliSpawnPoint, Transform? waypointParentObj, bool updateTotalNPCs)
    {
        if (heliSpawnPoint == null) return null;
        return Engine.RunTask(SpawnHelicoptersAt(heliSpawnPoint, waypointParentObj, updateTotalNPCs), nameof(SpawnOnWpsNPCHelicopter));
    }

    private IEnumerator SpawnHelicoptersAt(Transform heliSpawnPoint, Transform? waypointParentObj, bool updateTotalNPCs)
    {
        var container = Container(ref npcHelicopters, "NpcHelicopters");
        var templates = Data.npcHelicoptersTemplate;
        for (int i = 0; i < templates.Count; i++)
        {
            if (templates[i] == null || heliSpawnPoint == null) continue;
            var heli = SceneObject.Instantiate(templates[i]);
            heli.Transform.SetPositionAndRotation(heliSpawnPoint.Position, heliSpawnPoint.Rotation);
            AssignRoute(heli, waypointParentObj);
            heli.Transform.SetParent(container.Transform);
            yield return null;
        }
        if (updateTotalNPCs) GameManager.instance.UpDateTotal_HelicoptersNPCs(npcHelicopters);
    }

    /// <summary>Gives a new helicopter the route to fly; the waypoint path follower fills this in.</summary>
    partial void AssignRoute(SceneObject helicopter, Transform? waypointParentObj);

    /// <summary>An older helicopter routine: one helicopter per waypoint, each after a wait, without a route.</summary>
    public IEnumerator SpawnOnWpsNPCsHelicopters(Transform? helicopterWpParentObj)
    {
        Log.Error("Don't Use This Method Need Modification");
        var container = Container(ref npcHelicopters, "NpcHelicopters");
        var templates = Data.npcHelicoptersTemplate;
        int total = templates.Count;
        int counter = 0;
        if (helicopterWpParentObj == null || total == 0) yield break;
        int n = helicopterWpParentObj.ChildCount;
        for (int i = 0; i < n; i++)
        {
            if (counter >= total) counter = 0;
            yield return Wait.Seconds(enemiesSpawnDelay);
            if (i >= helicopterWpParentObj.ChildCount) break;
            var point = helicopterWpParentObj.GetChild(i);
            var heli = SceneObject.Instantiate(templates[counter], point.Position, point.Rotation);
            counter++;
            heli.Transform.SetParent(container.Transform);
            if (i == n - 1) GameManager.instance.UpDateTotal_HelicoptersNPCs(npcHelicopters);
        }
    }

    /// <summary>A shooter made by the wave routine looks for the player from the start.</summary>
    partial void AimAtPlayer(SceneObject enemy)
    {
        var shooter = enemy.GetComponent<AiShooterControl>();
        var player = GameManager.instance.currentPlayer;
        if (shooter != null) shooter.DetectionReferencePoint = player != null ? player.Transform : null;
    }
}
