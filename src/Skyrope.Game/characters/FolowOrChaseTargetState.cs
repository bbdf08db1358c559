/*
 * Files the current target's distance under its kind, steers the enemy at the nearer kind through
 * FollowTarget, and hands over to idle when the target is inside stopingDistance.
 */
using Skyrope.Platform.Core;

namespace Skyrope.Game.characters;

/// <summary>Moves toward the nearer kind of target (a civilian or the player; ties go to the player).</summary>
public sealed class FolowOrChaseTargetState : ICustomNPCAiControl
{
    public Transform? civilianTarget;
    public Transform? playerAsTarget;

    public ICustomNPCAiControl DoState(CustomAiEnemy npc)
    {
        var target = npc.currentTarget;
        if (target != null)
        {
            if (target.CompareTag("civilian"))
            {
                civilianTarget = target.Transform;
                // The other kind keeps its distance from an earlier call, so the two can be
                // compared below.
                npc.distanceFromCivilian = npc.distanceFromTarget;
            }
            else
            {
                playerAsTarget = target.Transform;
                npc.distanceFromPlayer = npc.distanceFromTarget;
            }
            // With a civilian at 3 and the player at 5, the civilian is followed even if this
            // call's target is the player.
            if (npc.distanceFromCivilian < npc.distanceFromPlayer)
                npc.FollowTarget(civilianTarget != null ? civilianTarget : target.Transform);
            else if (npc.distanceFromTarget > npc.stopingDistance)
                npc.FollowTarget(playerAsTarget != null ? playerAsTarget : target.Transform);
            else
                return npc.idleState;
        }
        // Speeds between 1 and 1.3 leave AnimState unchanged.
        if (npc.speed <= 1f) npc.SetInt(CustomAiEnemy.AnimStateHash, 1);
        else if (npc.speed >= 1.3f) npc.SetInt(CustomAiEnemy.AnimStateHash, 2);
        return npc.distanceFromTarget >= npc.stopingDistance ? npc.followOrChaseState : npc.idleState;
    }
}
