using Skyrope.Platform.Core;

namespace Skyrope.Platform.Rendering;

/// <summary>Draws a mesh with a material at its object's transform. Static renderers may be merged into batches.</summary>
public sealed partial class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;
    public bool CastShadows = true;
    /// <summary>Never moves after loading; the renderer may merge it with its neighbours.</summary>
    public bool IsStatic;
    /// <summary>
    /// Beyond this distance from the camera it is not drawn, dissolving away over the last fifth (0: only the
    /// renderer's draw distance applies). The renderer scales it with its quality and draw-distance setting.
    /// </summary>
    public float CullDistance;

    public static readonly List<MeshRenderer> Active = new();

    protected internal override void OnEnabled() => Active.Add(this);
    protected internal override void OnDisabled() => Active.Remove(this);
}
