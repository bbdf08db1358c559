namespace Skyrope.Platform.Audio;

/// <summary>The part of the mix a source plays in; each group has its own volume on the audio system.</summary>
public enum AudioMixGroup
{
    /// <summary>Sound effects: one-shots and their loops (the default).</summary>
    Effects,
    /// <summary>Background sound: ambience beds and music.</summary>
    Background,
}
