using System.Numerics;
using Skyrope.Platform.Audio;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Storage;

namespace Skyrope.Game.frontend;

/// <summary>
/// The game's one sound service; it survives scene loads. One-shot effects play on a growing pool of reusable
/// sources (flat, or placed in the world with a range), one looped effect at a time plays on its own source, and
/// the background ambience loops on pooled sources tagged "BgSound" at the stored ambience volume. The pooled
/// sources belong to the scene they were made in, so after a scene change the pool holds dead entries until they
/// are replaced.
/// </summary>
public sealed class SoundsManager : Component
{
    public const string AmbienceTag = "BgSound";
    public const string SourceName = "audioSource";

    private static SoundsManager? _instance;

    public SceneObject? loopedAudioSource;
    public List<AudioSource?> shortClipSource = new();

    /// <summary>The fade over distance of world one-shots: full close by, most of it gone by a third of the range.</summary>
    private static readonly Curve WorldRolloff = new(
        new CurveKey(0f, 1f, 0f, -2.5f), new CurveKey(0.3f, 0.35f, -1.2f, -1.2f), new CurveKey(1f, 0f, -0.2f, 0f));

    /// <summary>The registered sound manager; made on a new "SoundManager" object when there is none.</summary>
    public static SoundsManager instance
    {
        get
        {
            if (_instance == null)
            {
                var created = new SceneObject("SoundManager").AddComponent<SoundsManager>();
                if (_instance == null) _instance = created;
            }
            return _instance!;
        }
    }

    protected override void OnCreated()
    {
        // an ambience the player turned all the way down stays down: only a missing or broken value becomes 0.6
        float bg = StoredSettings.GetFloat("BgSoundVolume");
        if (!StoredSettings.HasKey("BgSoundVolume") || !(bg >= 0f)) StoredSettings.SetFloat("BgSoundVolume", 0.6f);
        if (_instance == null)
        {
            _instance = this;
            Object.KeepAcrossLoads();
        }
        ApplyEffectsVolume();
    }

    protected override void OnEnabled() => Engine.Scenes.Loaded += ForgetLeftLevel;

    protected override void OnDisabled() => Engine.Scenes.Loaded -= ForgetLeftLevel;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>
    /// A new scene is in: the sources the level left behind took with it leave empty places in the pool (filled
    /// again as sounds need them), so the manager, which outlives every level, does not keep the old one alive.
    /// </summary>
    private void ForgetLeftLevel(Platform.Scenes.Scene _)
    {
        for (int i = 0; i < shortClipSource.Count; i++)
            if (!EngineObject.IsAlive(shortClipSource[i])) shortClipSource[i] = null;
        if (!EngineObject.IsAlive(loopedAudioSource)) loopedAudioSource = null;
    }

    // ---- one-shots -----------------------------------------------------------------------------

    /// <summary>A flat (2D) one-shot.</summary>
    public void PlayOneShotClip(AudioClip clip)
    {
        if (clip == null) return;
        var source = FreeSource(out _, false);
        source.Transform.Position = Vector3.Zero;
        source.SpatialBlend = 0f;
        source.MaxDistance = 500f;
        source.Rolloff = AudioRolloff.Logarithmic;
        source.PlayOneShot(clip);
    }

    /// <summary>A one-shot placed in the world and heard up to <paramref name="distance"/> metres away.</summary>
    public void PlayOneShotClip(Vector3 audioEventPosition, AudioClip clip, float distance)
    {
        if (clip == null) return;
        var source = FreeSource(out _, true);
        source.Transform.Position = audioEventPosition;
        source.Clip = clip;
        source.SpatialBlend = 0.988f;
        source.MaxDistance = distance;
        source.Rolloff = AudioRolloff.Custom;
        source.CustomRolloff = WorldRolloff;
        source.PlayOneShot(clip);
    }

    /// <summary>A one-shot placed in the world with the settings the source already has (a new one hears 100 m).</summary>
    public void PlayOneShotClip(Vector3 audioEventPosition, AudioClip clip)
    {
        if (clip == null) return;
        var source = FreeSource(out bool created, true);
        source.Transform.Position = audioEventPosition;
        source.PlayOneShot(clip);
        if (!created) return;
        source.SpatialBlend = 0.988f;
        source.MaxDistance = 100f;
        source.Rolloff = AudioRolloff.Custom;
        source.CustomRolloff = WorldRolloff;
    }

    /// <summary>
    /// The first pooled source that is live and silent; dead entries met on the way are replaced in place. When all
    /// are busy a new source is added to the end of the pool.
    /// </summary>
    private AudioSource FreeSource(out bool created, bool world)
    {
        for (int i = 0; i < shortClipSource.Count; i++)
        {
            var entry = shortClipSource[i];
            if (entry == null)
            {
                var fresh = NewSource();
                shortClipSource[i] = fresh;
                created = true;
                return fresh;
            }
            // ambience sources stay with the ambience: a one-shot moving or re-clipping a stopped one would make the
            // ambience come back from the wrong place or with the wrong sound when it restarts
            if (!entry.IsPlaying && !entry.Object.CompareTag(AmbienceTag))
            {
                created = false;
                return entry;
            }
        }
        if (world && shortClipSource.Count > 0) Log.Debug("Created New source");
        var added = NewSource();
        shortClipSource.Add(added);
        created = true;
        return added;
    }

    private static AudioSource NewSource() => new SceneObject(SourceName).AddComponent<AudioSource>();

    // ---- the looped source ---------------------------------------------------------------------

    /// <summary>Starts (replacing whatever loops) or stops the single looped sound.</summary>
    public void PlayOrStoploopedSound(Vector3 audioEventPosition, AudioClip clip, bool state, float volume_)
    {
        if (!state)
        {
            if (loopedAudioSource != null) SceneObject.Destroy(loopedAudioSource);
            loopedAudioSource = null;
            return;
        }
        if (loopedAudioSource == null)
        {
            loopedAudioSource = new SceneObject(SourceName);
            loopedAudioSource.AddComponent<AudioSource>();
        }
        loopedAudioSource.Transform.Position = audioEventPosition;
        var source = loopedAudioSource.GetComponent<AudioSource>() ?? loopedAudioSource.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Volume = volume_;
        source.Play();
    }

    // ---- ambience ------------------------------------------------------------------------------

    /// <summary>Starts the ambience, or restarts the ambience sources already in the pool from the top of their clips.</summary>
    public void PlayBackGroundAmbiences(AudioClip[] backGroundAmbience)
    {
        if (shortClipSource.Count > 0 && shortClipSource[0] == null) shortClipSource.Clear();

        bool restarted = false;
        foreach (var s in shortClipSource)
        {
            if (s == null || !s.Object.CompareTag(AmbienceTag)) continue;
            s.Play();
            restarted = true;
        }
        if (restarted) return;
        if (shortClipSource.Count > 0 || backGroundAmbience == null || backGroundAmbience.Length == 0) return;

        for (int i = 0; i < backGroundAmbience.Length; i++) shortClipSource.Add(NewAmbienceSource());
        float volume = GetBGSoundVolume();
        for (int i = 0; i < backGroundAmbience.Length; i++)
        {
            var s = shortClipSource[i];
            if (s != null && !s.IsPlaying)
            {
                StartAmbience(s, backGroundAmbience[i], volume);
                Log.Debug("Audio Should Play");
            }
            else
            {
                Log.Debug("BG_AudioSource");
                var extra = NewAmbienceSource();
                shortClipSource.Add(extra);
                StartAmbience(extra, backGroundAmbience[i], volume);
            }
        }
    }

    private static AudioSource NewAmbienceSource()
    {
        var s = NewSource();
        s.Object.Tag = AmbienceTag;
        // the ambience is heard at its own volume; the effects volume is for everything else
        s.Group = AudioMixGroup.Background;
        return s;
    }

    private static void StartAmbience(AudioSource s, AudioClip clip, float volume)
    {
        s.Clip = clip;
        s.Loop = true;
        s.Volume = volume;
        s.Play();
    }

    public void StopBackGroundAmbiences()
    {
        if (shortClipSource.Count == 0 || shortClipSource[0] == null) return;
        foreach (var s in shortClipSource)
            if (s != null && s.Object.CompareTag(AmbienceTag)) s.Stop();
    }

    // ---- stored volumes ------------------------------------------------------------------------

    public float GetBGSoundVolume() => StoredSettings.GetFloat("BgSoundVolume");

    /// <summary>Stores the ambience volume; the ambience playing now takes it at once.</summary>
    public void SetBGSoundVolume(float volume)
    {
        StoredSettings.SetFloat("BgSoundVolume", volume);
        foreach (var s in shortClipSource)
            if (s != null && s.Object.CompareTag(AmbienceTag)) s.Volume = volume;
    }

    /// <summary>Stores the effects volume; every effect (one-shots and loops, the game's and the characters') takes it at once.</summary>
    public void SoundVolumeSlider(float volume)
    {
        StoredSettings.SetFloat("SoundVolume", volume);
        ApplyEffectsVolume();
    }

    /// <summary>The stored effects volume; full when the player never set it.</summary>
    public static float GetSoundVolume() => StoredSettings.HasKey("SoundVolume") ? StoredSettings.GetFloat("SoundVolume") : 1f;

    private static void ApplyEffectsVolume() => AudioSystem.Current.EffectsVolume = GetSoundVolume();
}
