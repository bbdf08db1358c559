using Skyrope.Platform.Core;

namespace Skyrope.Platform.Audio;

/// <summary>
/// The ears of the world, normally on the active camera: placed sources are faded by their distance from it
/// and panned by which side of it they are on. When several are enabled, the most recently enabled one hears;
/// when none is, the main camera does.
/// </summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnabled() => AudioSystem.For(Engine).AddListener(this);
    protected internal override void OnDisabled() => Engine.GetService<AudioSystem>()?.RemoveListener(this);
    protected internal override void OnDestroyed() => Engine.GetService<AudioSystem>()?.RemoveListener(this);

    /// <summary>The listener that hears in the current engine, or null.</summary>
    public static AudioListener? Current => Engine.Current?.GetService<AudioSystem>()?.Listener;
}
