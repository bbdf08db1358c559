using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Platform.Tests.Physics;

/// <summary>An engine with builders for physics scenes; one physics step per frame.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected readonly Engine engine = new();

    public virtual void Dispose() => engine.Dispose();

    /// <summary>Runs frames of exactly one physics step each.</summary>
    protected void Step(int steps = 1) => engine.Run(steps, engine.Time.StepLength);

    protected static SceneObject Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false, Transform? parent = null)
    {
        var o = new SceneObject(name, parent) { Layer = layer };
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    protected static SceneObject Ball(string name, Vector3 position, float radius = 0.5f, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return o;
    }

    protected static RigidBody Body(SceneObject o, float mass = 1f)
    {
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A large static floor whose top is at y = 0.</summary>
    protected static SceneObject Floor(int layer = 0) => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), layer);
}
