/*
 * Stops the agent and raises the idle event, then compares the stored distances with
 * stopingDistance to pick the next state, the civilian distance first.
 */
namespace Skyrope.Game.characters;

/// <summary>Stands still, then decides: attack what is in reach, chase what is farther, or keep standing.</summary>
public sealed class IdleState : ICustomNPCAiControl
{
    public ICustomNPCAiControl DoState(CustomAiEnemy npc)
    {
        npc.SetInt(CustomAiEnemy.AnimStateHash, 5);
        npc.StopNpc();
        npc.eventsOnStates.eventOnIdleState.Invoke();
        // Read after the event, so a listener that switches the control off keeps the enemy idle
        // in this same call.
        bool on = npc.NPCAiControlState;
        if (npc.distanceFromCivilian < npc.stopingDistance && on)
        {
            if (!npc.TargetsOnlyLayer(npc.TargetCivilianTag)) return npc.idleState;
            CustomAiEnemy.Say("current state is going to be attack satte");
            return npc.attackState;
        }
        // Attacking needs a search mask of exactly the player layer; one more layer in it means
        // idle.
        if (npc.distanceFromTarget < npc.stopingDistance && on)
            return npc.TargetsOnlyLayer(npc.TargetPlayerTag) ? npc.attackState : npc.idleState;
        // Equality counts as out of reach: 1 against 1 chases.
        if (npc.distanceFromTarget >= npc.stopingDistance && on)
        {
            npc.currentStatename = npc.currentState.GetType().Name;
            npc.isDestinPoint = false;
            return npc.followOrChaseState;
        }
        npc.isFollowingTarget = false;
        return npc.idleState;
    }
}
