using Skyrope.Platform.Audio;
using Skyrope.Platform.Content;

namespace Skyrope.Game.frontend;

/// <summary>
/// Lets content name the HUD's painted icons (<c>{asset: "icon:swing"}</c>) and the game's synthesized sounds
/// (<c>{asset: "sound:typing_click"}</c>).
/// </summary>
public sealed class HudContentExtension : IContentExtension
{
    public void Register(ContentLibrary library)
    {
        library.RegisterAssetProvider("icon", name => HudIcons.Get(name));
        library.RegisterAssetProvider("sound", name => GameSounds.Contains(name) ? GameSounds.Get(name) : null);
    }
}
