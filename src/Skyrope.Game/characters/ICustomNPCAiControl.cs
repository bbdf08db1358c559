namespace Skyrope.Game.characters;

/// <summary>One state of the enemy's decision loop: does this frame's work and names the state to use next.</summary>
public interface ICustomNPCAiControl
{
    ICustomNPCAiControl DoState(CustomAiEnemy npc);
}
