using Skyrope.Game.platform;
using Skyrope.Platform.Core;
using Skyrope.Platform.UI;

namespace Skyrope.Game.frontend;

/// <summary>Sweeps a radial fill round and round (a loading spinner), in real time so it keeps turning while paused.</summary>
public sealed class LoadingSpinner : Component
{
    public UiImage? image;
    /// <summary>Turns per second.</summary>
    public float turnsPerSecond = 0.8f;

    protected override void OnFrame()
    {
        image ??= GetComponent<UiImage>();
        if (image == null) return;
        float t = (float)(Engine.Time.RealNow * turnsPerSecond % 1.0);
        image.FillMethod = ImageFill.Radial;
        image.FillAmount = t;
    }
}
