using Skyrope.Platform.Core;
using Skyrope.Platform.Services;

namespace Skyrope.Game.frontend;

/// <summary>On a screen that must show no banners: hides them all when it opens (if <see cref="bannarofff"/> is set).</summary>
#pragma warning disable IDE1006 // the screens know this switch by its established name
public sealed class onenablebannaroff : Component
#pragma warning restore IDE1006
{
    public bool bannarofff;

    protected override void OnEnabled()
    {
        if (bannarofff) Adverts.HideAllBanners();
    }
}
