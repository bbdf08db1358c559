using Skyrope.Platform.Audio;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.CharacterKit;

/// <summary>Small sound helpers for kit components.</summary>
internal static class KitAudio
{
    /// <summary>Plays a clip once from the object's audio source (added when missing, 3D, quiet at distance).</summary>
    public static void PlayAt(Component owner, AudioClip? clip, float volume = 1f)
    {
        if (clip == null) return;
        var src = owner.GetComponent<AudioSource>();
        if (src == null)
        {
            src = owner.Object.AddComponent<AudioSource>();
            src.SpatialBlend = 1f;
            src.MinDistance = 2f;
            src.MaxDistance = 60f;
        }
        src.PlayOneShot(clip, volume);
    }
}
