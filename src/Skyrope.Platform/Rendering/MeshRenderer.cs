using System.Numerics;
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

    /// <summary>
    /// Nearer than this to the camera it is not drawn (0: always drawn), scaled like <see cref="CullDistance"/>: a
    /// coarse far version of something whose detailed version has this as its cull distance. A merged static one
    /// dissolves in over the same stretch the detailed one dissolves out over, so one takes the other's place
    /// without a pop; one drawn on its own simply starts at the distance.
    /// </summary>
    public float MinDistance;

    /// <summary>
    /// A simpler stand-in drawn instead of <see cref="Mesh"/> beyond <see cref="FarDistance"/> from the camera
    /// (scaled like the cull distance), stretched by <see cref="FarMeshScale"/> in the object's own space. Stand-ins
    /// shared by many renderers are drawn together in one instanced call.
    /// </summary>
    public Mesh? FarMesh;
    public Vector3 FarMeshScale = Vector3.One;
    public float FarDistance;

    /// <summary>
    /// A version with fewer segments at the same size, drawn instead of <see cref="Mesh"/> beyond
    /// <see cref="MidDistance"/> (scaled like the cull distance) and short of <see cref="FarDistance"/>: round
    /// pieces only a few pixels across need none of their close-up smoothness.
    /// </summary>
    public Mesh? MidMesh;
    public float MidDistance;

    /// <summary>
    /// The enabled renderers, in no particular order: a renderer leaving the list takes the last one's place, so
    /// switching off or destroying thousands of them (a scene change, a crowd going out of range) stays cheap.
    /// </summary>
    public static readonly List<MeshRenderer> Active = new();

    // where this renderer sits in Active, or -1
    [NonSerialized] private int _activeIndex = -1;

    protected internal override void OnEnabled()
    {
        if (IsInActive()) return;
        _activeIndex = Active.Count;
        Active.Add(this);
    }

    protected internal override void OnDisabled() => LeaveActive();

    private bool IsInActive() => (uint)_activeIndex < (uint)Active.Count && ReferenceEquals(Active[_activeIndex], this);

    private void LeaveActive()
    {
        if (!IsInActive())
        {
            _activeIndex = -1;
            return;
        }
        int last = Active.Count - 1;
        var moved = Active[last];
        Active[_activeIndex] = moved;
        moved._activeIndex = _activeIndex;
        Active.RemoveAt(last);
        _activeIndex = -1;
    }

    /// <summary>Drops destroyed renderers from <see cref="Active"/>, keeping every index right.</summary>
    internal static void PruneActive()
    {
        for (int i = Active.Count - 1; i >= 0; i--)
            if (Active[i].IsDestroyed) Active[i].LeaveActive();
    }
}
