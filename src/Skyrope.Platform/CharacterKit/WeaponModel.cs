/*
 * OnCreated puts a mesh and a material on the object's MeshRenderer, adding that component when
 * there is none. Both come from static caches: MeshOf looks up or builds one mesh for each
 * WeaponShape, and MaterialOf keeps one material for each Tint. Part colours are built into the
 * shared mesh while Tint lives in the material, so two swords of different tints still use the
 * same mesh.
 */
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.CharacterKit;

/// <summary>The built-in looks of kit weapons.</summary>
public enum WeaponShape { Sword, Rifle, Pistol, Grenade }

/// <summary>
/// Gives a weapon object its look: a mesh built from simple parts (a blade with a guard and grip, a rifle with
/// stock, magazine and barrel) shared by every weapon of the same shape. Weapons point along +Z from their grip.
/// </summary>
public sealed class WeaponModel : Component
{
    public WeaponShape Shape = WeaponShape.Sword;
    /// <summary>Main colour (the blade's steel, the gun's body).</summary>
    public Color Tint = new(0.78f, 0.82f, 0.88f);

    /// <summary>
    /// Used only under its own lock, since a Dictionary does not allow reads during a write.
    /// Nothing here removes entries.
    /// </summary>
    private static readonly Dictionary<WeaponShape, Mesh> Meshes = new();
    private static readonly Dictionary<Color, Material> Materials = new();

    protected internal override void OnCreated()
    {
        // Shape and Tint are read once, here; this class does not carry a later change of either
        // over to the renderer.
        var mr = GetComponent<MeshRenderer>() ?? Object.AddComponent<MeshRenderer>();
        mr.Mesh = MeshOf(Shape);
        mr.Material = MaterialOf(Tint);
        mr.CastShadows = true;
    }

    private static Material MaterialOf(Color c)
    {
        lock (Materials)
        {
            // The key is the exact colour, and changing the returned material affects every weapon
            // with that tint.
            if (!Materials.TryGetValue(c, out var m)) Materials[c] = m = new Material("weapon", c);
            return m;
        }
    }

    public static Mesh MeshOf(WeaponShape shape)
    {
        lock (Meshes)
        {
            // Building happens inside the lock, so two callers asking for the same shape cannot
            // both build it.
            if (Meshes.TryGetValue(shape, out var m)) return m;
            m = Build(shape);
            m.Name = "weapon-" + shape.ToString().ToLowerInvariant();
            Meshes[shape] = m;
            return m;
        }
    }

    private static Mesh Build(WeaponShape shape)
    {
        var dark = new Color(0.18f, 0.17f, 0.19f);
        var wood = new Color(0.42f, 0.27f, 0.16f);
        var gold = new Color(0.95f, 0.75f, 0.3f);
        var white = Color.White;
        static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
        switch (shape)
        {
            case WeaponShape.Sword:
                return Mesh.Combine(new (Mesh, Matrix4x4, Color?)[]
                {
                    (Mesh.Box(0.03f, 0.03f, 0.2f), At(0, 0, 0.02f), dark),                       // grip
                    (Mesh.Box(0.2f, 0.035f, 0.035f), At(0, 0, 0.13f), gold),                     // guard
                    (Mesh.Box(0.05f, 0.012f, 0.82f), At(0, 0, 0.55f), white),                    // blade
                    (Mesh.Box(0.02f, 0.014f, 0.8f), At(0, 0, 0.55f), new Color(0.9f, 0.93f, 1f)), // edge ridge
                    (Mesh.Sphere(0.028f, 6, 8), At(0, 0, -0.09f), gold),                          // pommel
                });
            case WeaponShape.Pistol:
                return Mesh.Combine(new (Mesh, Matrix4x4, Color?)[]
                {
                    (Mesh.Box(0.035f, 0.12f, 0.05f), At(0, -0.05f, 0f), dark),
                    (Mesh.Box(0.04f, 0.05f, 0.2f), At(0, 0.02f, 0.07f), white),
                });
            case WeaponShape.Grenade:
                return Mesh.Combine(new (Mesh, Matrix4x4, Color?)[]
                {
                    (Mesh.Sphere(0.06f, 8, 10), Matrix4x4.CreateScale(1f, 1.15f, 1f), white),
                    (Mesh.Box(0.025f, 0.04f, 0.025f), At(0, 0.075f, 0), dark),
                    (Mesh.Box(0.012f, 0.06f, 0.04f), At(0.02f, 0.06f, 0), gold),
                });
            default:
                // Covers Rifle and any value without a case of its own. For the barrel, the left
                // matrix applies first: the cylinder turns from Y to Z, then moves to z 0.52.
                // Swapping the factors would turn the offset too and put the barrel at y -0.52, z
                // 0.05.
                return Mesh.Combine(new (Mesh, Matrix4x4, Color?)[]
                {
                    (Mesh.Box(0.05f, 0.1f, 0.42f), At(0, 0.03f, 0.12f), white),        // receiver
                    (Mesh.Cylinder(0.018f, 0.42f, 10), Matrix4x4.CreateRotationX(MathF.PI / 2) * At(0, 0.05f, 0.52f), dark), // barrel
                    (Mesh.Box(0.045f, 0.08f, 0.26f), At(0, 0.0f, -0.2f), wood),         // stock
                    (Mesh.Box(0.035f, 0.14f, 0.05f), At(0, -0.07f, 0.16f), dark),       // magazine
                    (Mesh.Box(0.03f, 0.09f, 0.04f), At(0, -0.05f, 0.0f), dark),         // grip
                    (Mesh.Box(0.03f, 0.035f, 0.14f), At(0, 0.1f, 0.12f), dark),         // sight rail
                    (Mesh.Box(0.05f, 0.05f, 0.16f), At(0, 0.01f, 0.38f), wood),         // fore-grip
                });
        }
    }
}
