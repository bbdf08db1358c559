using Skyrope.Platform.Core;

namespace Skyrope.Platform.Physics;

/// <summary>
/// Trigger callbacks: a trigger collider overlapping another collider. Both sides hear about it (the trigger's object
/// with the other collider, and the other's object with the trigger). They run after the physics step.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}
