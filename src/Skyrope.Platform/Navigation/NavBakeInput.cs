using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.Navigation;

/// <summary>A box of static geometry: centre, half size along its own axes, and rotation.</summary>
public readonly record struct NavBox(Vector3 Center, Vector3 HalfExtents, Quaternion Rotation)
{
    public static NavBox Axis(Vector3 center, Vector3 size) => new(center, size * 0.5f, Quaternion.Identity);
}

/// <summary>
/// What the navigation data is baked from: the area to cover, the ground height, the agents' size, and the
/// static geometry as boxes. Boxes whose top is within <see cref="StepHeight"/> of the ground become floor
/// (kerbs, pavements, low platforms); taller ones block the cells they cover, grown by <see cref="AgentRadius"/>.
/// Sources of geometry (colliders, static renderers) add their boxes through <see cref="INavGeometrySource"/>.
/// </summary>
public sealed class NavBakeInput
{
    /// <summary>Lowest x and z of the covered area.</summary>
    public Vector2 Min = new(-100, -100);
    /// <summary>Highest x and z of the covered area.</summary>
    public Vector2 Max = new(100, 100);
    /// <summary>Side of one grid cell in metres.</summary>
    public float CellSize = 1f;
    public float GroundHeight;
    /// <summary>Agents keep this far from blocking geometry.</summary>
    public float AgentRadius = 0.4f;
    /// <summary>Geometry above floor + this height does not block (bridges, awnings, signs).</summary>
    public float AgentHeight = 1.9f;
    /// <summary>Highest step an agent climbs: lower boxes become floor.</summary>
    public float StepHeight = 0.35f;
    /// <summary>Where set, only cells whose centre lies inside one of these XZ rectangles (min, max) are walkable.</summary>
    public readonly List<(Vector2 min, Vector2 max)> WalkableAreas = new();
    public readonly List<NavBox> Boxes = new();

    public NavBakeInput AddBox(Vector3 center, Vector3 size) { Boxes.Add(NavBox.Axis(center, size)); return this; }

    public NavBakeInput AddBox(Vector3 center, Vector3 size, Quaternion rotation)
    {
        Boxes.Add(new NavBox(center, size * 0.5f, rotation));
        return this;
    }

    public NavBakeInput Add(INavGeometrySource source)
    {
        source.CollectBoxes(this);
        return this;
    }

    /// <summary>
    /// Adds the bounds of every enabled static mesh renderer (in the running scenes) whose object is on a layer of
    /// <paramref name="layers"/>, as a box in the renderer's own space.
    /// </summary>
    public NavBakeInput AddStaticRenderers(LayerMask layers)
    {
        foreach (var r in MeshRenderer.Active)
        {
            if (!r.IsStatic || r.Mesh == null || r.IsDestroyed || !layers.Contains(r.Object.Layer)) continue;
            AddMeshBounds(r.Transform, r.Mesh);
        }
        return this;
    }

    /// <summary>Adds a mesh's bounds placed by a transform (rotation and scale kept).</summary>
    public NavBakeInput AddMeshBounds(Transform t, Mesh mesh)
    {
        var mn = mesh.BoundsMin;
        var mx = mesh.BoundsMax;
        var s = t.LossyScale;
        var localCenter = (mn + mx) * 0.5f;
        var half = Vector3.Abs((mx - mn) * 0.5f * s);
        Boxes.Add(new NavBox(t.TransformPoint(localCenter), half, t.Rotation));
        return this;
    }
}
