/*
 * Checks the sound manager through its public calls: overlapping one-shots, ambience loops and the
 * single looped sound. One-shots and ambience share the list shortClipSource, so many asserts
 * compare its slots and length before and after a call to tell a reused source from a new one.
 * Time moves on just when a test runs engine frames, so calls made back to back overlap, and a
 * clip can end or an object vanish after frames have run.
 */
using System.Numerics;
using Skyrope.Game.frontend;
using Skyrope.Platform.Audio;
using Skyrope.Platform.Core;
using Skyrope.Platform.Storage;
using Xunit;

namespace Skyrope.Game.Tests.frontend;

/// <summary>The sound manager's pool, its looped source and the ambience, across scene loads.</summary>
public sealed class SoundsManagerTests : GameFixture
{
    /// <summary>
    /// At 0.1 s this ends well within the 12 frames (0.2 s) that the pool test runs, yet still
    /// plays while the calls that follow at once are made.
    /// </summary>
    private static readonly AudioClip Short = Clip("blip", 0.1f);

    /// <summary>
    /// An empty scene is enough here: loading it destroys what belongs to the old scene, which is
    /// how the pooled sources die in the scene-load test.
    /// </summary>
    public SoundsManagerTests() => Engine.Scenes.Register("Next", _ => { });

    private static AudioClip Clip(string name, float seconds) => new(name, 44100, 1, new float[(int)(44100 * seconds)]);

    public static TheoryData<string> Variants => new() { "flat", "ranged", "placed" };

    /// <summary>
    /// Maps a variant name to one of the three overloads, so that one theory covers them all. An
    /// unknown name falls through to the placed overload without an error.
    /// </summary>
    private static void Play(string variant, AudioClip clip)
    {
        var sm = SoundsManager.instance;
        switch (variant)
        {
            case "flat": sm.PlayOneShotClip(clip); break;
            case "ranged": sm.PlayOneShotClip(new Vector3(3, 0, 4), clip, 20f); break;
            default: sm.PlayOneShotClip(new Vector3(3, 0, 4), clip); break;
        }
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Overlapping_one_shots_grow_the_pool_and_a_later_one_reuses_the_first_free_source(string variant)
    {
        var pool = SoundsManager.instance.shortClipSource;
        for (int i = 0; i < 3; i++) Play(variant, Short);
        Assert.Equal(3, pool.Count);
        Assert.All(pool, s => Assert.True(s!.IsPlaying));
        // Kept to prove reuse: after the clips end, slot 0 must hold this same object and be
        // playing, while slot 1 stays silent.
        var first = pool[0];

        Engine.Run(12); // 0.2 s: all three have finished
        Play(variant, Short);
        Assert.Equal(3, pool.Count);
        Assert.Same(first, pool[0]);
        Assert.True(first!.IsPlaying);
        Assert.False(pool[1]!.IsPlaying);
    }

    /// <summary>
    /// The flat kind has no position, so its source sits at the origin with no spatial blend. The
    /// ranged kind passes 20 itself, and the placed kind gives no range and gets 100.
    /// </summary>
    [Theory]
    [InlineData("flat", 0f, 500f)]
    [InlineData("ranged", 0.988f, 20f)]
    [InlineData("placed", 0.988f, 100f)]
    public void One_shots_are_placed_and_ranged_as_their_kind_says(string variant, float blend, float range)
    {
        Play(variant, Short);
        var s = SoundsManager.instance.shortClipSource[0]!;
        Assert.Equal(blend, s.SpatialBlend);
        Assert.Equal(range, s.MaxDistance);
        Assert.Equal(variant == "flat" ? Vector3.Zero : new Vector3(3, 0, 4), s.Transform.Position);
    }

    [Fact]
    public void The_manager_outlives_a_scene_load_and_its_first_one_shot_after_it_replaces_the_dead_source_in_place()
    {
        var sm = SoundsManager.instance;
        sm.PlayOneShotClip(Short);
        sm.PlayOneShotClip(Short);
        Engine.Scenes.Load("Next");
        Engine.Run(1);

        Assert.Same(sm, SoundsManager.instance);
        Assert.True(sm.Object.ActiveInHierarchy);
        // Destroyed objects compare equal to null although the reference is still in the list, so
        // the slots are tested with == and not by counting entries.
        Assert.True(sm.shortClipSource[0] == null && sm.shortClipSource[1] == null);
        sm.PlayOneShotClip(Short);
        Assert.Equal(2, sm.shortClipSource.Count);
        Assert.True(sm.shortClipSource[0]!.IsPlaying);
        // One call revives one slot: slot 0 gets a live source, slot 1 stays dead and the count
        // stays 2.
        Assert.True(sm.shortClipSource[1] == null);
    }

    [Fact]
    public void Ambience_is_not_duplicated_restarts_from_the_top_and_resumes_after_a_stop_on_the_same_sources()
    {
        var sm = SoundsManager.instance;
        var clips = new[] { Clip("traffic", 2f), Clip("birds", 2f) };
        sm.PlayBackGroundAmbiences(clips);
        var ambience = sm.shortClipSource.ToArray();
        Assert.Equal(2, ambience.Length);
        Assert.All(ambience, s => Assert.True(s!.IsPlaying && s.Loop && s.Object.CompareTag("BgSound")));
        Assert.Equal(new[] { "traffic", "birds" }, ambience.Select(s => s!.Clip!.Name));

        // 30 frames are 0.5 s, so the position is past 0.3 s; the second start must bring it back
        // under 0.05 s on the same two sources.
        Engine.Run(30);
        Assert.True(ambience[0]!.Time > 0.3f);
        sm.PlayBackGroundAmbiences(clips);
        Assert.Equal(ambience, sm.shortClipSource);
        Assert.All(ambience, s => Assert.True(s!.Time < 0.05f));

        sm.StopBackGroundAmbiences();
        Assert.All(ambience, s => Assert.False(s!.IsPlaying));
        sm.PlayBackGroundAmbiences(clips);
        Assert.Equal(ambience, sm.shortClipSource);
        Assert.All(ambience, s => Assert.True(s!.IsPlaying));
        Assert.Equal(2, Engine.FindAllWithTag("BgSound").Count);
    }

    [Fact]
    public void A_stopped_ambience_source_is_not_lent_to_a_one_shot_so_the_ambience_comes_back_unchanged()
    {
        var sm = SoundsManager.instance;
        var traffic = Clip("traffic", 2f);
        sm.PlayBackGroundAmbiences(new[] { traffic });
        sm.StopBackGroundAmbiences();
        // The stopped ambience source is idle but must not be taken, so the list grows to 2. Had
        // it been lent, its clip and spatial blend would have been overwritten, which the last
        // asserts would show.
        sm.PlayOneShotClip(new Vector3(50, 0, 0), Short, 20f);
        Assert.Equal(2, sm.shortClipSource.Count);

        sm.PlayBackGroundAmbiences(new[] { traffic });
        var bg = sm.shortClipSource[0]!;
        Assert.Same(traffic, bg.Clip);
        Assert.Equal(0f, bg.SpatialBlend);
    }

    [Theory]
    [InlineData(0f, 0.6f)]
    [InlineData(-1f, 0.6f)]
    [InlineData(0.25f, 0.25f)]
    public void Ambience_plays_at_the_stored_volume_which_defaults_to_six_tenths(float stored, float expected)
    {
        // The 0 row stores nothing and so tests a missing setting; the -1 row tests a stored
        // negative value. Both give 0.6, while 0.25 is used as it is.
        if (stored != 0f) StoredSettings.SetFloat("BgSoundVolume", stored);
        var sm = SoundsManager.instance;
        sm.PlayBackGroundAmbiences(new[] { Clip("traffic", 1f) });
        Assert.Equal(expected, sm.shortClipSource[0]!.Volume);
        Assert.Equal(expected, sm.GetBGSoundVolume());
    }

    [Fact]
    public void There_is_one_looped_sound_a_new_start_replaces_it_and_a_stop_removes_its_source()
    {
        var sm = SoundsManager.instance;
        var laser = Clip("laser", 0.5f);
        var swing = Clip("swing", 0.5f);
        sm.PlayOrStoploopedSound(new Vector3(1, 2, 3), laser, true, 1f);
        var holder = sm.loopedAudioSource!;
        sm.PlayOrStoploopedSound(new Vector3(4, 5, 6), swing, true, 0.4f);
        Assert.Same(holder, sm.loopedAudioSource);
        var source = holder.GetComponent<AudioSource>()!;
        Assert.Same(swing, source.Clip);
        Assert.True(source.Loop && source.IsPlaying);
        Assert.Equal(0.4f, source.Volume);
        Assert.Equal(new Vector3(4, 5, 6), holder.Transform.Position);

        // 60 frames are 1 s, twice the length of the clip, so the source can still be playing just
        // because it loops.
        Engine.Run(60);
        Assert.True(source.IsPlaying);
        sm.PlayOrStoploopedSound(Vector3.Zero, swing, false, 0f);
        sm.PlayOrStoploopedSound(Vector3.Zero, swing, false, 0f); // a second stop is harmless
        // The removal is checked after a frame has run. The local reference is never reassigned,
        // so its comparison with null tells that the object itself is gone.
        Engine.Run(1);
        Assert.True(holder == null);
    }

    [Fact]
    public void A_second_sound_manager_stays_unregistered_and_alive()
    {
        var first = SoundsManager.instance;
        var second = new SceneObject("SoundManager").AddComponent<SoundsManager>();
        Engine.Run(1);
        Assert.Same(first, SoundsManager.instance);
        Assert.True(second != null);
    }
}
