using Skyrope.Game.frontend;
using Skyrope.Platform.Core;
using Skyrope.Platform.Storage;
using Skyrope.Platform.UI;

namespace Skyrope.Game.session;

/// <summary>The menu's settings panel: the music and sound-effect volumes, kept in stored settings.</summary>
public sealed class MenuSettings : Component
{
    public UiSlider? musicSlider;
    public UiSlider? soundSlider;

    protected override void OnEnabled()
    {
        // the sound manager puts the ambience's first-run volume in place, so the slider shows what is heard
        musicSlider?.SetValueWithoutNotify(SoundsManager.instance.GetBGSoundVolume());
        soundSlider?.SetValueWithoutNotify(SoundsManager.GetSoundVolume());
    }

    public void SetMusicVolume(float volume) => SoundsManager.instance.SetBGSoundVolume(volume);
    public void SetSoundVolume(float volume) => SoundsManager.instance.SoundVolumeSlider(volume);
}
