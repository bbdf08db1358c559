namespace Skyrope.Game.characters;

/// <summary>A placeholder state that holds the enemy where it is.</summary>
public sealed class ReachAtDestinPointState : ICustomNPCAiControl
{
    public ICustomNPCAiControl DoState(CustomAiEnemy npc) => WanderState.Hold(npc);
}
