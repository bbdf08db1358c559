using System.Numerics;
using Skyrope.Game.characters;
using Skyrope.Game.session;
using Skyrope.Platform.Core;

namespace Skyrope.Game.traversal;

/// <summary>
/// Keeps its object facing the player (by default the player in control when it first becomes active), aimed
/// <see cref="offset"/> away from the player's feet. An enemy carrying it leaves its own turning to it.
/// </summary>
public sealed class ClampedLookAtTarget : Component
{
    public Transform? target;
    public Vector3 offset;

    protected override void OnFirstActive()
    {
        var player = GameManager.instance.currentPlayer;
        target = player != null ? player.Transform : null;
        var ai = GetComponent<CustomAiEnemy>();
        if (ai != null) ai.lookTowardTheTarget = false;
    }

    protected override void OnFrame()
    {
        if (target == null || target.IsDestroyed) return;
        var look = target.Position - Transform.Position + offset;
        // standing on the target there is no way to look: the object keeps its heading
        if (look.LengthSquared() < 1e-10f) return;
        Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
    }
}
