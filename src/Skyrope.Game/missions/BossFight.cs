using Skyrope.Game.session;
using Skyrope.Platform.Core;

namespace Skyrope.Game.missions;

/// <summary>
/// The fight with the gang's machine-gun leader: the hero is led in along a path, and the leader comes out at his
/// spot as the mission's gunman, so his fall (with his guards') ends the fight.
/// </summary>
public class BossFight : MissionScriptGeneric
{
    public Transform? playerAutoMovingPath;
    public Transform? player;
    /// <summary>The leader's template and where he stands; each start of the fight brings a fresh one.</summary>
    public SceneObject? bossTemplate;
    public Transform? bossSpawnPoint;

    /// <summary>The leader brought out by the last <see cref="SpawnBoss"/>.</summary>
    [NonSerialized] public SceneObject? boss;

    /// <summary>The leader of this fight has fallen.</summary>
    public bool BossDown => boss != null && boss.GetComponent<Skyrope.Game.characters.LeaderWithMachineGun>() is { isDead: true };

    protected override void OnFirstActive()
    {
        if (missionsHandlerRef == null) missionsHandlerRef = MissionsHandler.instance;
    }

    public void AssignPlayerMovingPath() => AutoMovePaths.Assign(player?.Object, playerAutoMovingPath);

    /// <summary>Brings the leader out at his spot and registers him with the mission's gunmen (after the mission's start).</summary>
    public void SpawnBoss()
    {
        if (bossTemplate == null || bossSpawnPoint == null) return;
        var container = new SceneObject("BossFightLeader");
        boss = SceneObject.Instantiate(bossTemplate, bossSpawnPoint.Position, bossSpawnPoint.Rotation);
        boss.Transform.SetParent(container.Transform);
        GameManager.instance.UpDateTotalShooterEnemies(container);
    }
}
