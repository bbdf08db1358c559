using Skyrope.Game.missions;
using Skyrope.Platform.Audio;
using Skyrope.Platform.Core;

namespace Skyrope.Game.frontend;

/// <summary>Lets scene events and animation events reach the sound manager.</summary>
public sealed class SoundManagerCaller : Component
{
    public void PlayOneShotAudioClip(AudioClip clip) => SoundsManager.instance.PlayOneShotClip(clip);

    /// <summary>A short-range one-shot at this object's local position (its offset from its parent, read as a world point).</summary>
    public void PlayOnShotAudioShortDistance(AudioClip clip) =>
        SoundsManager.instance.PlayOneShotClip(Transform.LocalPosition, clip, 20f);

    public void PlayBackgroundSounds()
    {
        var data = MissionsHandler.instance != null ? MissionsHandler.instance.dataManager : null;
        if (data == null) return;
        SoundsManager.instance.PlayBackGroundAmbiences(data.soundsDataRef.backGroundAmbience);
    }

    public void StopBackgroundSounds() => SoundsManager.instance.StopBackGroundAmbiences();
}
