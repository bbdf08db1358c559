using Skyrope.Platform.Core;

namespace Skyrope.Game.traversal;

/// <summary>Keeps its object turned toward a target every frame.</summary>
public sealed class LookAt : Component
{
    public Transform? target;

    protected override void OnFrame()
    {
        if (target != null && !target.IsDestroyed && target.Position != Transform.Position) Transform.LookAt(target.Position);
    }
}
