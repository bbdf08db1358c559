using System.Collections;
using Skyrope.Game.population;
using Skyrope.Game.session;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;

namespace Skyrope.Game.missions;

/// <summary>
/// A brawl with short-sighted thugs: the spawner puts enemies down almost at once, and three seconds later every
/// thug standing by then only notices the hero within a few steps, so each can be kicked down from close by.
/// </summary>
public class MissionKickMelee : MissionScriptGeneric
{
    /// <summary>The spawner's wait between enemies from now on (for the rest of the scene).</summary>
    public const float SpawnDelay = 0.1f;
    /// <summary>How far the thugs standing when the wait ends can see.</summary>
    public const float ShortSight = 5f;

    public void SetMeleeEnemiesVision() => StartRoutine(nameof(SetEnemiesVision));

    public IEnumerator SetEnemiesVision()
    {
        var handler = missionsHandlerRef != null ? missionsHandlerRef : MissionsHandler.instance;
        var spawner = handler != null ? handler.Object.GetComponent<MissionsDataSpawner>() ?? handler.dataSpawner : null;
        if (spawner != null) spawner.enemiesSpawnDelay = SpawnDelay;
        yield return Wait.Seconds(3f);
        foreach (var enemy in GameManager.instance.meleeEnemies)
        {
            if (enemy == null || enemy.IsDestroyed) continue;
            var ai = enemy.GetComponent<AiMeleeControl>();
            if (ai != null) ai.MaxDetectionDistance = ShortSight;
        }
    }
}
