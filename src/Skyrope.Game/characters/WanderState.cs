namespace Skyrope.Game.characters;

/// <summary>A placeholder state that holds the enemy where it is.</summary>
public sealed class WanderState : ICustomNPCAiControl
{
    public ICustomNPCAiControl DoState(CustomAiEnemy npc) => Hold(npc);

    internal static ICustomNPCAiControl Hold(CustomAiEnemy npc)
    {
        if (ReferenceEquals(npc.currentState, npc.wanderState)) CustomAiEnemy.Say("curre sate name is " + npc.currentStatename);
        return npc.wanderState;
    }
}
