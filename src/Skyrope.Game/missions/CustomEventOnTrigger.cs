using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Game.missions;

/// <summary>Fires its events when the player walks into or out of this trigger volume.</summary>
public sealed class CustomEventOnTrigger : Component, ITriggerHandler
{
    public SceneEvent? customEventOnTrigger;
    public SceneEvent? onExitTrigger;

    protected override void OnEnabled()
    {
        customEventOnTrigger ??= new SceneEvent();
        onExitTrigger ??= new SceneEvent();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.Object.CompareTag("Player")) customEventOnTrigger?.Invoke();
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.Object.CompareTag("Player")) onExitTrigger?.Invoke();
    }
}
