using Skyrope.Platform.Core;

namespace Skyrope.Game.characters;

/// <summary>The scene events of a civilian's controller.</summary>
[Serializable]
public sealed class CustomEvents
{
    /// <summary>Walking, running or sprinting started.</summary>
    public SceneEvent onStartMove = new();
    /// <summary>The civilian went idle.</summary>
    public SceneEvent onStopMove = new();
    /// <summary>A melee hit box of the character kit entered the civilian's trigger.</summary>
    public SceneEvent onPlayerHit = new();
    /// <summary>The controller was enabled.</summary>
    public SceneEvent onEnable = new();
}
