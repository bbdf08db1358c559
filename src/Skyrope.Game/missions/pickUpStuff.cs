using Skyrope.Game.session;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Game.missions;

/// <summary>On the player: collects the chase points of the tutorial chase, revealing the next one each time.</summary>
public sealed class pickUpStuff : Component, ITriggerHandler
{
    public MissionsHandler? missionsHandlerRef;

    protected override void OnFirstActive() => missionsHandlerRef = MissionsHandler.instance;

    public void OnTriggerEnter(Collider other) => PickUp(other.Object);

    /// <summary>What touching a chase point does; the trigger calls it with the point's object.</summary>
    public void PickUp(SceneObject point)
    {
        if (!point.CompareTag("ChasePoint")) return;
        point.SetActive(false);
        var h = missionsHandlerRef != null ? missionsHandlerRef : MissionsHandler.instance;
        if (h == null || h.missionID < 0 || h.missionID >= h.missions.Length) return;
        if (h.missions[h.missionID].missionScript is not BeginningStoryChase) return;
        int n = GameManager.instance.CountChasingPoints(1);
        var parent = point.Transform.Parent;
        if (parent == null || n >= parent.ChildCount) return;
        var next = parent.GetChild(n).Object;
        if (!next.ActiveSelf) next.SetActive(true);
    }
}
