using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.traversal;

/// <summary>
/// A static box of a rope test course: a collider of <see cref="size"/> and, unless it is an invisible anchor, a
/// box drawn in <see cref="color"/>, with a window facade when <see cref="windows"/> is on. Lets a course of
/// streets, towers, walls, roofs and sky anchors be written as plain content.
/// </summary>
public sealed class CourseBlock : Component
{
    public Vector3 size = Vector3.One;
    public Color color = new(0.6f, 0.6f, 0.62f);
    /// <summary>Draw window rows on the sides (towers and walls).</summary>
    public bool windows;
    /// <summary>Off for invisible blocks (sky anchors).</summary>
    public bool visible = true;
    public bool isTrigger;

    protected override void OnCreated()
    {
        var c = GetComponent<BoxCollider>() ?? Object.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = isTrigger;
        if (!visible) return;
        var r = GetComponent<MeshRenderer>() ?? Object.AddComponent<MeshRenderer>();
        var mesh = Mesh.Box(size, uvPerMetre: true);
        if (windows) PlainTops(mesh);
        r.Mesh = mesh;
        r.Material = CourseLook.Material(color, windows);
        r.IsStatic = true;
    }

    /// <summary>Roofs and undersides show the facade's plain wall, not its windows.</summary>
    private static void PlainTops(Mesh mesh)
    {
        var uv = mesh.TexCoords;
        var normals = mesh.Normals;
        var wall = new Vector2(CourseLook.Bay * 0.05f, CourseLook.Floor * 0.05f);
        for (int i = 0; i < uv.Length; i++)
            if (MathF.Abs(normals[i].Y) > 0.5f) uv[i] = wall;
        mesh.RecalculateBounds();
    }
}
