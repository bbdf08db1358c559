using System.Numerics;
using Skyrope.Platform.Animation;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;

namespace Skyrope.Platform.Tests.CharacterKit;

/// <summary>An engine with a floor and builders for kit characters; the player and the enemies get layers of their own.</summary>
public abstract class KitFixture : IDisposable
{
    protected const int HeroLayer = 8, EnemyLayer = 9, ClimbLayer = 11;
    protected readonly Engine engine = new();

    public virtual void Dispose() => engine.Dispose();

    /// <summary>Runs whole frames of 1/60 s for that many seconds.</summary>
    protected void Seconds(float s) => engine.RunSeconds(s);

    protected static SceneObject Box(string name, Vector3 center, Vector3 size, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A large floor whose top is at y = 0.</summary>
    protected static SceneObject Floor() => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));

    private static void Body(SceneObject o)
    {
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 70f;
        rb.FrozenAxes = FreezeAxes.Rotation;
        rb.AngularDrag = 0f;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.3f;
        c.Height = 1.8f;
        c.Center = new Vector3(0, 0.9f, 0);
        c.Friction = 0f;
    }

    /// <summary>A character of type <typeparamref name="T"/> standing at <paramref name="feet"/>, optionally with a humanoid body and an animation controller.</summary>
    protected T Character<T>(string name, Vector3 feet, int layer, bool body = false, string? animator = null) where T : ThirdPersonMotor, new()
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = feet;
        Body(o);
        if (animator != null) o.AddComponent<AnimationController>().ControllerName = animator;
        if (body)
        {
            var m = new SceneObject("Model", o.Transform) { Layer = layer };
            m.AddComponent<Humanoid>();
        }
        var c = o.AddComponent<T>();
        c.GroundLayer = LayerMask.Of(0);
        if (body) c.VisualRoot = o.Transform.Find("Model");
        return c;
    }

    protected ThirdPersonController Hero(Vector3 feet, bool body = false, string? animator = null)
    {
        var h = Character<ThirdPersonController>("Hero", feet, HeroLayer, body, animator);
        h.Object.Tag = "Player";
        return h;
    }

    /// <summary>Lets the characters settle on the floor.</summary>
    protected void Settle() => Seconds(0.3f);

    protected static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
