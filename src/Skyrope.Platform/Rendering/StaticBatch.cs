using Skyrope.Platform.Core;

namespace Skyrope.Platform.Rendering;

/// <summary>One merged mesh of static renderers that share a material, a layer and a patch of ground.</summary>
public sealed class StaticBatch
{
    internal readonly List<MeshRenderer> Members = new();
    internal StaticBatcher Owner = null!;
    internal bool Dirty;

    public Material Material { get; internal set; } = null!;
    public int Layer { get; internal set; }
    /// <summary>The cull distance its members share (0: none of their own).</summary>
    public float CullDistance { get; internal set; }
    /// <summary>The distance its members share below which they are not drawn (0: none).</summary>
    public float MinDistance { get; internal set; }
    public (int x, int z) Cell { get; internal set; }
    /// <summary>The merged geometry in world space (null until built).</summary>
    public Mesh? Mesh { get; internal set; }
    public Bounds Bounds { get; internal set; }
    public int MemberCount => Members.Count;
}
