/*
 * Serializable data holder whose clip list starts as an empty array, not null.
 */
using Skyrope.Platform.Audio;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Game.session;

/// <summary>The background ambience clips.</summary>
[Serializable]
public sealed class SoundsData
{
    public AudioClip[] backGroundAmbience = Array.Empty<AudioClip>();
}
