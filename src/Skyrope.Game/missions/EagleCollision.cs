using Skyrope.Game.frontend;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Game.missions;

/// <summary>A flying object (an eagle) that homes on a target and strikes it.</summary>
public sealed class EagleCollision : Component, ITriggerHandler
{
    public Transform? target;
    public float speed;
    public SceneObject? hitParticles;
    public SceneObject? camOnHit;
    public SceneEvent onTrigger = new();

    protected override void OnAfterFrame()
    {
        if (target == null) return;
        Transform.Position = MathUtil.MoveTowards(Transform.Position, target.Position, speed * GameTime.Delta);
    }

    public void OnTriggerEnter(Collider other)
    {
        onTrigger.Invoke();
        var shakeParent = other.Transform.Parent;
        var shake = shakeParent != null ? shakeParent.Object.GetComponent<CustomCamShake>() : null;
        shake?.StartCameraShake(0.1f, 2.5f);
        if (hitParticles != null)
        {
            hitParticles.SetActive(true);
            hitParticles.Transform.SetParent(null);
        }
        if (camOnHit != null) camOnHit.Transform.SetParent(null);
        var parent = Transform.Parent;
        if (parent != null) SceneObject.Destroy(parent.Object);
    }
}
