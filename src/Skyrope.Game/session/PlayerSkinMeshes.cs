using Skyrope.Platform.Rendering;

namespace Skyrope.Game.session;

/// <summary>One material assignment of a skin: the labelled part of the hero's body, its renderer and the material to put on it.</summary>
[Serializable]
public struct PlayerSkinMeshes
{
    public string rigPartName;
    public MeshRenderer? meshRenderer;
    public Material? material;
}
