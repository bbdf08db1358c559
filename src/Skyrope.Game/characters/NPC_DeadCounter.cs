using Skyrope.Platform.Core;

namespace Skyrope.Game.characters;

/// <summary>
/// Sits on a container of NPCs and fires <see cref="onAllNPCsDead"/> when asked to count and the container has no
/// children left. Dead NPCs are destroyed out of their container, so an empty container means a cleared group.
/// </summary>
public sealed class NPC_DeadCounter : Component
{
    public SceneEvent onAllNPCsDead = new();

    public void CountNPCs()
    {
        if (Transform.ChildCount == 0) onAllNPCsDead.Invoke();
    }

    /// <summary>Counts after a delay (the NPC that just died is still there until its destroy runs).</summary>
    public void CountNPCsWithDelay(float delay) => CallLater(nameof(CountNPCs), delay);
}
