using Skyrope.Platform.Core;

namespace Skyrope.Platform.Physics;

/// <summary>
/// Collision callbacks of a component on a collider's object or on its rigid body's object. Implement the ones you
/// need; they run after the physics step, only on enabled components of active objects.
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}
