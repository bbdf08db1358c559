using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// A box of solid scenery for test arenas and blockouts: a static mesh of <see cref="Size"/> in <see cref="Color"/>
/// and, with <see cref="Solid"/>, a box collider of the same size.
/// </summary>
public sealed class BlockShape : Component
{
    public Vector3 Size = new(1, 1, 1);
    public Color Color = new(0.6f, 0.6f, 0.62f);
    public bool Solid = true;
    /// <summary>The block never moves (its mesh may be merged with its neighbours').</summary>
    public bool IsStatic = true;

    private static readonly Dictionary<(int, int, int), Mesh> Meshes = new();
    private static readonly Dictionary<Color, Material> Materials = new();

    protected internal override void OnCreated()
    {
        var mr = GetComponent<MeshRenderer>() ?? Object.AddComponent<MeshRenderer>();
        mr.Mesh = BoxMesh(Size);
        lock (Materials)
        {
            if (!Materials.TryGetValue(Color, out var m)) Materials[Color] = m = new Material("block", Color);
            mr.Material = m;
        }
        mr.IsStatic = IsStatic;
        if (!Solid) return;
        var box = GetComponent<BoxCollider>() ?? Object.AddComponent<BoxCollider>();
        box.Size = Size;
    }

    private static Mesh BoxMesh(Vector3 size)
    {
        var key = ((int)MathF.Round(size.X * 100), (int)MathF.Round(size.Y * 100), (int)MathF.Round(size.Z * 100));
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(key, out var m)) Meshes[key] = m = Mesh.Box(size, uvPerMetre: true);
            return m;
        }
    }
}
