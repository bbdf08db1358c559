/*
 * Ties each sound's name to the code that synthesises it and to whether it loops. Callers use the
 * string constants, and one private table pairs each constant with a delegate into SoundSynth and
 * a loop flag. The public name lists are either derived from that table or written out by hand for
 * the punch and growl variants. At start-up GamePlatform.Register calls Register here, which
 * passes the table's rows to SoundRecipes, so a name must be registered before it can be looked up
 * there.
 */
using Skyrope.Platform.Audio;

namespace Skyrope.Game.platform;

/// <summary>
/// Every sound of the game by name, each made by <see cref="SoundSynth"/>. <see cref="Register"/> gives them to
/// the platform's <see cref="SoundRecipes"/>, which makes each clip on first use and keeps it.
/// </summary>
public static class GameSounds
{
    /// <summary>
    /// SoundSynth repeats these values as its own literals when it names a finished clip, so a
    /// changed value must be changed there too. Constants are also compiled into the assemblies
    /// that use them, which then need rebuilding.
    /// </summary>
    public const string RopeThrow = "rope_throw";
    public const string RopeStretch = "rope_stretch";
    public const string Wind = "wind_loop";
    public const string SprintStart = "sprint_start";
    public const string SprintLoop = "sprint_loop";
    /// <summary>
    /// The names count from 1 but the synth's variants from 0: Punch(0) builds its clip name as
    /// "punch_" + (0 + 1), giving punch_1. The growls follow the same pattern.
    /// </summary>
    public const string Punch1 = "punch_1";
    public const string Punch2 = "punch_2";
    public const string Punch3 = "punch_3";
    public const string Kick = "kick";
    public const string SwordSwing = "sword_swing";
    public const string SwordHit = "sword_hit";
    public const string RifleShot = "rifle_shot";
    /// <summary>
    /// One clip holds the whole burst of nine rounds, the last starting near 8 × 0.088 = 0.704 s,
    /// so it is played once per burst and not once per round.
    /// </summary>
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
    public const string DistantSirens = "distant_sirens_loop";
    public const string RooftopWind = "rooftop_wind_loop";

    /// <summary>
    /// Must stay above Names and LoopNames: static initialisers run in textual order, and those two
    /// read this array. The flag has to agree with how SoundSynth ends the clip: true for those
    /// built with FinishLoop, false for those built with Finish, whose faded ends would leave a gap
    /// at each repeat.
    /// </summary>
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
        (DistantSirens, SoundSynth.DistantSirensLoop, true),
        (RooftopWind, SoundSynth.RooftopWindLoop, true),
    };

    /// <summary>Every sound name, in a fixed order.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(Table, e => e.name);

    /// <summary>The names of the sounds made to be played looped (their ends join seamlessly).</summary>
    public static IReadOnlyList<string> LoopNames { get; } = Table.Where(e => e.loop).Select(e => e.name).ToArray();

    /// <summary>The three punch variants, for picking one at random.</summary>
    public static IReadOnlyList<string> Punches { get; } = new[] { Punch1, Punch2, Punch3 };

    /// <summary>The three growl variants.</summary>
    public static IReadOnlyList<string> InfectedGrowls { get; } = new[] { InfectedGrowl1, InfectedGrowl2, InfectedGrowl3 };

    /// <summary>Registers every sound's recipe with the platform (once; the game's start-up calls it).</summary>
    internal static void Register()
    {
        // Passes delegates only, so no synthesis runs here. The once-only guard is the lock and
        // flag in GamePlatform.Register, not this method.
        foreach (var (name, make, loop) in Table) SoundRecipes.Register(name, make, loop);
    }
}
