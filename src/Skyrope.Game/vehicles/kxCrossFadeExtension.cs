using Skyrope.Platform.Animation;

namespace Skyrope.Game.vehicles;

/// <summary>Starts the cross-fades a <see cref="kxCrossFadeData"/> describes.</summary>
public static class kxCrossFadeExtension
{
    /// <summary>Cross-fade with the duration and offset as shares of the state's length.</summary>
    public static void CrossFade(this AnimationController animator, kxCrossFadeData settings) =>
        animator.CrossFade(settings.stateName, settings.transitionDuration, settings.layer, settings.timeOffset);

    /// <summary>Cross-fade with the duration and offset in seconds.</summary>
    public static void CrossFadeInFixedTime(this AnimationController animator, kxCrossFadeData settings) =>
        animator.CrossFadeInFixedTime(settings.stateName, settings.transitionDuration, settings.layer, settings.timeOffset);
}
