using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.Physics;

/// <summary>
/// The solid (or trigger) volume of a scene object. A collider belongs to the nearest rigid body on its object or
/// up the hierarchy; without one it is static. Moving the object's transform moves the collider for the next
/// query and step. Disabling the component takes it out of the world (a disabled collider is never hit).
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;

    private bool isTrigger;
    private Vector3 center;
    private float friction = 0.5f;
    private float bounciness;

    [NonSerialized] internal readonly int id = Interlocked.Increment(ref _nextId);
    [NonSerialized] internal PhysicsWorld? world;
    [NonSerialized] internal BodyLink? link;
    [NonSerialized] internal readonly List<RigidBodyShape> shapes = new(1);
    [NonSerialized] internal ulong firstShapeId, lastShapeId;
    [NonSerialized] internal long stamp = long.MinValue;
    [NonSerialized] internal bool upToDate, watching;
    [NonSerialized] internal int listIndex = -1;
    [NonSerialized] internal bool pending;
    [NonSerialized] internal bool shapeDirty;
    [NonSerialized] internal Vector3 builtScale;
    [NonSerialized] internal Vector3 builtPos;
    [NonSerialized] internal Quaternion builtRot = Quaternion.Identity;
    [NonSerialized] internal readonly List<ContactRecord> contactRecords = new();
    [NonSerialized] internal readonly List<TriggerRecord> triggerRecords = new();
    [NonSerialized] internal List<Collider>? ignored;

    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            world?.OnTriggerFlagChanged(this);
        }
    }

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; MarkShapeDirty(); }
    }

    /// <summary>Sliding friction; a contact uses the smaller of its two colliders' values (0 slides freely).</summary>
    public float Friction
    {
        get => friction;
        set => friction = MathF.Max(0f, value);
    }

    /// <summary>Bounciness 0..1; a contact uses the larger of its two colliders' values.</summary>
    public float Bounciness
    {
        get => bounciness;
        set => bounciness = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The rigid body this collider moves with, or null when it is static (or not in the world).</summary>
    public RigidBody? AttachedBody
    {
        get
        {
            world?.FlushPending();
            return link?.Body;
        }
    }

    /// <summary>True while the collider takes part in the world (enabled on an active object).</summary>
    public bool IsInWorld => world != null && (link != null || pending);

    /// <summary>World-space bounds of the collider's volume (zero-sized at the position while out of the world).</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            world?.PrepareQuery();
            if (shapes.Count == 0) return (Transform.Position, Transform.Position);
            var bb = shapes[0].WorldBoundingBox;
            for (int i = 1; i < shapes.Count; i++)
            {
                var o = shapes[i].WorldBoundingBox;
                JBoundingBox.CreateMerged(bb, o, out bb);
            }
            return (bb.Min.ToV(), bb.Max.ToV());
        }
    }

    internal int Layer => Object.Layer;

    internal void MarkShapeDirty()
    {
        if (world == null || shapeDirty) return;
        shapeDirty = true;
        world.MarkDirty(this);
    }

    /// <summary>
    /// Builds the physics shapes of this collider. <paramref name="scale"/> is the object's absolute world scale;
    /// <paramref name="pos"/> and <paramref name="rot"/> place the object's origin inside the body it belongs to.
    /// </summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 pos, Quaternion rot);

    /// <summary>Adds the collider's outline to the debug lines.</summary>
    internal abstract void DrawOutline(DebugLineList lines, Color color);

    /// <summary>Wraps a shape in an offset when it does not sit at its body's origin.</summary>
    internal RigidBodyShape Place(RigidBodyShape inner, Vector3 pos, Quaternion rot) =>
        new OffsetPart(this, inner, pos.ToJ(), rot.ToJMatrix());

    internal static bool IsIdentity(Vector3 pos, Quaternion rot) =>
        pos.LengthSquared() < 1e-12f && MathF.Abs(rot.W) > 1f - 1e-7f;

    internal static float Positive(float v) => MathF.Max(v, 1e-4f);

    protected internal override void OnEnabled() => PhysicsWorld.Of(Engine).AddCollider(this);

    protected internal override void OnDisabled() => world?.RemoveCollider(this);

    protected internal override void OnDestroyed() => (world ?? Engine.GetService<PhysicsWorld>())?.ForgetCollider(this);
}
