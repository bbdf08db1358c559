namespace Skyrope.Game.characters;

/// <summary>Strikes what is in reach, turning toward the player; leaves for the chase when the target steps away.</summary>
public sealed class AttackState : ICustomNPCAiControl
{
    public ICustomNPCAiControl DoState(CustomAiEnemy npc)
    {
        if (!npc.isDestinPoint)
        {
            npc.Attack();
            npc.isDestinPoint = true;
            npc.eventsOnStates.OnUpdateEventOnAttack.Invoke();
        }
        if (npc.distanceFromCivilian < npc.stopingDistance)
        {
            if (npc.TargetsOnlyLayer(npc.TargetCivilianTag)) return npc.attackState;
        }
        else if (npc.distanceFromTarget < npc.stopingDistance && npc.TargetsOnlyLayer(npc.TargetPlayerTag))
        {
            npc.TurnToTarget();
            return npc.attackState;
        }
        if (npc.distanceFromTarget > npc.stopingDistance)
        {
            npc.isDestinPoint = false;
            return npc.followOrChaseState;
        }
        return npc.idleState;
    }
}
