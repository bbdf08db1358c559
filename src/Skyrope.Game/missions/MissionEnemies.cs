using System.Numerics;
using Skyrope.Game.characters;
using Skyrope.Game.session;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;

namespace Skyrope.Game.missions;

/// <summary>The running mission's enemies as the hero's <see cref="AutoFighter"/> sees them, every family the game registers.</summary>
public static class MissionEnemies
{
    /// <summary>
    /// The nearest enemy still standing (the one fought now, unless another is much nearer) and how many stand:
    /// thugs and the infected are closed in on, gunmen, special forces and helicopters are shot.
    /// <paramref name="seen"/> is told of every one standing.
    /// </summary>
    public static (FightTarget? next, int left) Choose(ThirdPersonController me, Transform? current, Action<SceneObject>? seen = null)
    {
        var gm = GameManager.Existing;
        if (gm == null) return (null, 0);
        FightTarget? best = null;
        float bestD = float.MaxValue;
        int left = 0;
        var p = me.Transform.Position;
        void Consider(List<SceneObject> list, bool ranged, float aimHeight)
        {
            foreach (var o in list)
            {
                if (o == null || o.IsDestroyed || !Standing(o)) continue;
                seen?.Invoke(o);
                left++;
                float d = Vector3.DistanceSquared(o.Transform.Position, p);
                if (ReferenceEquals(o.Transform, current)) d *= 0.3f;
                if (d >= bestD) continue;
                bestD = d;
                var obj = o;
                best = new FightTarget(o.Transform, ranged, aimHeight, () => !obj.IsDestroyed && Standing(obj));
            }
        }
        Consider(gm.meleeEnemies, false, 1.2f);
        Consider(gm.infactedNPCs, false, 1.2f);
        Consider(gm.shooterEnemies, true, 1.2f);
        Consider(gm.specialForceEnemies, true, 1.2f);
        Consider(gm.npcHelicopters, true, 0.3f);
        return (best, left);
    }

    /// <summary>Neither its status nor its health (a leader's own, or the kit's) says it is dead.</summary>
    public static bool Standing(SceneObject o)
    {
        var status = o.GetComponent<CheckEnemyStatusOrHealth>();
        if (status != null && status.isDead) return false;
        var leader = o.GetComponent<LeaderWithMachineGun>();
        if (leader != null && leader.isDead) return false;
        var health = o.GetComponent<HealthController>();
        return health == null || !health.IsDead;
    }
}
