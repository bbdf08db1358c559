using System.Collections;
using Skyrope.Platform.Core;

namespace Skyrope.Game.missions;

/// <summary>A named scene event called after a delay.</summary>
[Serializable]
public sealed class callingCustomEvents
{
    public string name = "";
    public float eventCallingDelay;
    public SceneEvent callEvent = new();
}

/// <summary>A list of named, delayed events, called by name, first-entry, or when the object is switched on or off.</summary>
public sealed class CustomEventsAndProperties : Component
{
    public bool onEnableCallEvent;
    public bool onDisableCallEvent;
    public callingCustomEvents[] customEvent = Array.Empty<callingCustomEvents>();

    protected override void OnEnabled()
    {
        if (onEnableCallEvent) CallCustomEvent();
    }

    protected override void OnDisabled()
    {
        if (onDisableCallEvent && customEvent.Length > 0) CallEventOnDisable(customEvent[0]);
    }

    public void CallCustomEvent()
    {
        if (customEvent.Length == 0 || !Object.ActiveInHierarchy) return;
        StartRoutine(CallingEventWithDelay(customEvent[0]));
    }

    public void CallEventByName(string name)
    {
        foreach (var e in customEvent)
        {
            if (e.name != name) continue;
            StartRoutine(CallingEventWithDelay(e));
            return;
        }
    }

    public IEnumerator CallingEventWithDelay(callingCustomEvents _event)
    {
        yield return Wait.Seconds(_event.eventCallingDelay);
        _event.callEvent.Invoke();
    }

    public void CallEventOnDisable(callingCustomEvents _event) => _event.callEvent.Invoke();
}
