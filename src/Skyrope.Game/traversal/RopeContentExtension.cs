using Skyrope.Platform.Content;

namespace Skyrope.Game.traversal;

/// <summary>Lets content name the rope's pictures and material (<c>{asset: "rope:crosshair"}</c>).</summary>
public sealed class RopeContentExtension : IContentExtension
{
    public void Register(ContentLibrary library) => library.RegisterAssetProvider("rope", RopeLook.Get);
}
