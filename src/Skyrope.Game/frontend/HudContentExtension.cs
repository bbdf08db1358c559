using Skyrope.Platform.Content;

namespace Skyrope.Game.frontend;

/// <summary>
/// Lets content name the HUD's painted icons (<c>{asset: "icon:swing"}</c>); the synthesized sounds are named by
/// the audio layer's own extension.
/// </summary>
public sealed class HudContentExtension : IContentExtension
{
    public void Register(ContentLibrary library)
    {
        library.RegisterAssetProvider("icon", name => HudIcons.Get(name));
    }
}
