using Skyrope.Platform.Core;

namespace Skyrope.Game.characters;

/// <summary>The two scene events of the enemy's states.</summary>
[Serializable]
public sealed class CallingEventsOnStates
{
    /// <summary>Every step of the idle state.</summary>
    public SceneEvent eventOnIdleState = new();
    /// <summary>When an attack starts.</summary>
    public SceneEvent OnUpdateEventOnAttack = new();
}
