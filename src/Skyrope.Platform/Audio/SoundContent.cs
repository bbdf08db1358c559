using Skyrope.Platform.Content;

namespace Skyrope.Platform.Audio;

/// <summary>Lets content name synthesized clips by their recipe's name: <c>{asset: "sound:NAME"}</c>.</summary>
public sealed class SoundContent : IContentExtension
{
    public void Register(ContentLibrary library) =>
        library.RegisterAssetProvider("sound", name => SoundRecipes.TryGet(name, out var clip) ? clip : null);
}
