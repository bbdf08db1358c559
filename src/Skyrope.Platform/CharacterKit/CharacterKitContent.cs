using Skyrope.Platform.Content;

namespace Skyrope.Platform.CharacterKit;

/// <summary>Lets content name the built-in behaviour graphs: <c>{asset: "behaviour:Guard"}</c>.</summary>
public sealed class CharacterKitContent : IContentExtension
{
    public void Register(ContentLibrary library) =>
        library.RegisterAssetProvider("behaviour", name => BehaviourGraph.BuiltIn(name));
}
