namespace Skyrope.Platform.Audio;

/// <summary>
/// Every sound of the game by name. Each clip is made by <see cref="SoundSynth"/> on first use and kept for the
/// rest of the process (clips are immutable and shared by all engines). Safe to call from any thread.
/// </summary>
public static class GameSounds
{
    public const string RopeThrow = "rope_throw";
    public const string RopeStretch = "rope_stretch";
    public const string Wind = "wind_loop";
    public const string SprintStart = "sprint_start";
    public const string SprintLoop = "sprint_loop";
    public const string Punch1 = "punch_1";
    public const string Punch2 = "punch_2";
    public const string Punch3 = "punch_3";
    public const string Kick = "kick";
    public const string SwordSwing = "sword_swing";
    public const string SwordHit = "sword_hit";
    public const string RifleShot = "rifle_shot";
    public const string MachineGunBurst = "machine_gun_burst";
    public const string LaserHum = "laser_hum_loop";
    public const string Explosion = "explosion";
    public const string TypingClick = "typing_click";
    public const string Grunt = "grunt";
    public const string Hurt = "hurt";
    public const string Death = "death";
    public const string InfectedGrowl1 = "infected_growl_1";
    public const string InfectedGrowl2 = "infected_growl_2";
    public const string InfectedGrowl3 = "infected_growl_3";
    public const string InfectedAttack = "infected_attack";
    public const string Helicopter = "helicopter_loop";
    public const string CarEngine = "car_engine_loop";
    public const string CarHorn = "car_horn";
    public const string UiClick = "ui_click";
    public const string MissionSuccess = "mission_success";
    public const string MissionFail = "mission_fail";
    public const string CityAmbience = "city_ambience_loop";

    private static readonly (string name, Func<AudioClip> make, bool loop)[] Table =
    {
        (RopeThrow, SoundSynth.RopeThrow, false),
        (RopeStretch, SoundSynth.RopeStretch, false),
        (Wind, SoundSynth.WindLoop, true),
        (SprintStart, SoundSynth.SprintStart, false),
        (SprintLoop, SoundSynth.SprintLoop, true),
        (Punch1, () => SoundSynth.Punch(0), false),
        (Punch2, () => SoundSynth.Punch(1), false),
        (Punch3, () => SoundSynth.Punch(2), false),
        (Kick, SoundSynth.Kick, false),
        (SwordSwing, SoundSynth.SwordSwing, false),
        (SwordHit, SoundSynth.SwordHit, false),
        (RifleShot, SoundSynth.RifleShot, false),
        (MachineGunBurst, SoundSynth.MachineGunBurst, false),
        (LaserHum, SoundSynth.LaserHumLoop, true),
        (Explosion, SoundSynth.Explosion, false),
        (TypingClick, SoundSynth.TypingClick, false),
        (Grunt, SoundSynth.Grunt, false),
        (Hurt, SoundSynth.Hurt, false),
        (Death, SoundSynth.Death, false),
        (InfectedGrowl1, () => SoundSynth.InfectedGrowl(0), false),
        (InfectedGrowl2, () => SoundSynth.InfectedGrowl(1), false),
        (InfectedGrowl3, () => SoundSynth.InfectedGrowl(2), false),
        (InfectedAttack, SoundSynth.InfectedAttack, false),
        (Helicopter, SoundSynth.HelicopterLoop, true),
        (CarEngine, SoundSynth.CarEngineLoop, true),
        (CarHorn, SoundSynth.CarHorn, false),
        (UiClick, SoundSynth.UiClick, false),
        (MissionSuccess, SoundSynth.MissionSuccess, false),
        (MissionFail, SoundSynth.MissionFail, false),
        (CityAmbience, SoundSynth.CityAmbienceLoop, true),
    };

    private static readonly Dictionary<string, Lazy<AudioClip>> Cache = BuildCache();

    private static Dictionary<string, Lazy<AudioClip>> BuildCache()
    {
        var d = new Dictionary<string, Lazy<AudioClip>>(StringComparer.Ordinal);
        foreach (var (name, make, _) in Table) d[name] = new Lazy<AudioClip>(make, LazyThreadSafetyMode.ExecutionAndPublication);
        return d;
    }

    /// <summary>Every sound name, in a fixed order.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(Table, e => e.name);

    /// <summary>The names of the sounds made to be played looped (their ends join seamlessly).</summary>
    public static IReadOnlyList<string> LoopNames { get; } = Table.Where(e => e.loop).Select(e => e.name).ToArray();

    /// <summary>The three punch variants, for picking one at random.</summary>
    public static IReadOnlyList<string> Punches { get; } = new[] { Punch1, Punch2, Punch3 };

    /// <summary>The three growl variants.</summary>
    public static IReadOnlyList<string> InfectedGrowls { get; } = new[] { InfectedGrowl1, InfectedGrowl2, InfectedGrowl3 };

    public static bool Contains(string name) => name != null && Cache.ContainsKey(name);

    /// <summary>The clip of that name, made on first use; an unknown name is an error listing the known ones.</summary>
    public static AudioClip Get(string name)
    {
        if (name != null && Cache.TryGetValue(name, out var lazy)) return lazy.Value;
        throw new ArgumentException($"No game sound named '{name}'. Known sounds: {string.Join(", ", Names)}.", nameof(name));
    }

    /// <summary>Makes a fresh copy of the named clip without touching the cache (for build steps and checks).</summary>
    public static AudioClip Make(string name)
    {
        foreach (var e in Table) if (e.name == name) return e.make();
        throw new ArgumentException($"No game sound named '{name}'.", nameof(name));
    }

    public static bool TryGet(string name, out AudioClip? clip)
    {
        clip = name != null && Cache.TryGetValue(name, out var lazy) ? lazy.Value : null;
        return clip != null;
    }

    /// <summary>Makes every clip now (for a loading screen), spread over the thread pool.</summary>
    public static void MakeAll() => Parallel.ForEach(Names, n => Get(n));

    /// <summary>Writes every clip as a 16-bit WAV file named after it into <paramref name="folder"/>.</summary>
    public static void ExportWav(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var n in Names) Get(n).SaveWav(Path.Combine(folder, n + ".wav"));
    }
}
