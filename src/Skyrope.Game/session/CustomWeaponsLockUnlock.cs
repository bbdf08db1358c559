using Skyrope.Platform.Core;

namespace Skyrope.Game.session;

/// <summary>The loadout's mission start and complete events.</summary>
[Serializable]
public sealed class WeaponsLockUnlockEvents
{
    public SceneEvent onStartMission = new();
    public SceneEvent onCompleteMission = new();
}

/// <summary>Offers each mission type its own set of weapons; the mission handler calls it at start and completion.</summary>
public sealed class CustomWeaponsLockUnlock : Component
{
    public WeaponsLockUnlockEvents? events = new();

    public void CallEventOnMissionStart() => events?.onStartMission.Invoke();

    public void CallEventOnMissionComplete() => events?.onCompleteMission.Invoke();
}
