/*
 * Defines the game's humanoid clips as hand-written key poses and hands them to the platform's
 * clip library. Register passes Build as a source, and Build streams the clips of four group
 * methods, each of which shapes poses, sets them at key times and closes the builder with Build.
 * Key times are fractions of the clip's duration, so the 0.6 s RopeThrow ends at key 1. One-shot
 * clips end on a key at 1, while looping ones stop short of it. Clips that travel also carry root
 * motion, with Y up and Z forward.
 */
using System.Numerics;
using Skyrope.Platform.Animation;

namespace Skyrope.Game.platform;

/// <summary>
/// The game's own animation clips, added to the platform's <see cref="ClipLibrary"/>: the rope and wall moves,
/// the hero's air pose, the laser cast, the infected gait and the civilians' flight and chatter. Angles are authored for a
/// 1.8 m body, like the library's own clips.
/// </summary>
public static class GameClips
{
    /// <summary>Adds the game's clips to the clip library (once; the game's start-up calls it).</summary>
    internal static void Register() => ClipLibrary.AddSource(Build);

    /// <summary>
    /// Shorthand for the library's standing pose, which serves as the base for poses that change
    /// only some joints.
    /// </summary>
    private static KeyPose Stand() => ClipLibrary.Stand();

    /// <summary>
    /// Returns an open builder without keys; the caller must add at least its poses and then call
    /// Build to get a clip.
    /// </summary>
    private static ClipBuilder Clip(string name, float duration, bool loop) => new(name, duration, loop);

    /// <summary>
    /// Passes four poses to the library's cycle helper, which decides their timing. It returns the
    /// builder rather than the clip, so callers can still set a root velocity before Build.
    /// </summary>
    private static ClipBuilder Cycle(string name, float duration, KeyPose a, KeyPose b, KeyPose c, KeyPose d) =>
        ClipLibrary.Cycle(name, duration, a, b, c, d);

    /// <summary>Every clip of the game.</summary>
    public static IEnumerable<ProceduralClip> Build()
    {
        // Clips are created lazily while the caller enumerates, and each new enumeration builds
        // them again. A new group method needs its own loop here, or its clips never reach the
        // library.
        foreach (var c in RopeAndWall()) yield return c;
        foreach (var c in Weapons()) yield return c;
        foreach (var c in Infected()) yield return c;
        foreach (var c in Civilians()) yield return c;
    }

    private static IEnumerable<ProceduralClip> RopeAndWall()
    {
        // Played once: the right arm winds up at 0.3 (0.18 s), is thrown overhead by 0.5 (0.3 s),
        // and then barely moves to the end, so the throw settles.
        yield return Clip("RopeThrow", 0.6f, false)
            .Key(0f, Stand().RightArm(0, 10, 0, 20))
            .Key(0.3f, Stand().Chest(-4, 20).Head(-10, -10).RightArm(60, 40, -20, 120, -30).LeftArm(20, 20, 0, 30))
            .Key(0.5f, Stand().Chest(-6, -10).Head(-16).RightArm(150, 8, 10, 4, 30).LeftArm(10, 30, 0, 20))
            .Key(1f, Stand().Chest(-4, -6).Head(-16).RightArm(155, 6, 8, 6, 30).LeftArm(10, 28, 0, 20))
            .Build();

        // A single key makes this a still pose, whatever the duration.
        yield return Clip("RopeHold", 1f, true)
            .Key(0f, new KeyPose().RightArm(160, 8, 10, 20).LeftArm(150, 10, 20, 30).Chest(-6).Head(-14))
            .Build();

        // Two extremes of a pendulum: the pelvis goes from -10 to 12 and the left leg from 40 to
        // -14, while both arms stay near 170 to keep hold of the rope.
        yield return Clip("SkySwing", 1.8f, true)
            .Key(0f, new KeyPose().Pelvis(-10).Spine(-6).Chest(-8).Head(-18).RightArm(172, 6, 8, 14).LeftArm(166, 10, 16, 24)
                .LeftLeg(40, 30, 10, 6).RightLeg(26, 50, 10, 6))
            .Key(0.5f, new KeyPose().Pelvis(12).Spine(6).Chest(2).Head(-6).RightArm(176, 6, 8, 10).LeftArm(168, 10, 16, 20)
                .LeftLeg(-14, 40, -10, 6).RightLeg(-4, 70, -10, 6))
            .Build();

        // between ropes and off a ledge: arched back, arms raised and reaching for the next anchor, legs tucked
        // one ahead of the other, with a slow kick so the body reads as flying, not as a rest pose
        var air0 = Stand().Pelvis(-8).Spine(-6).Chest(-6).Head(-16)
            .LeftArm(104, 40, 10, 50, 10).RightArm(116, 32, 8, 40, 10)
            .LeftLeg(46, 74, 14, 6).RightLeg(8, 36, 4, 6);
        // Swaps the leading leg against the first pose: left goes from 46 to 20 and right from 8
        // to 38, which makes the slow kick.
        var air1 = Stand().Pelvis(-6).Spine(-4).Chest(-8).Head(-18)
            .LeftArm(114, 34, 8, 42, 10).RightArm(104, 40, 10, 52, 10)
            .LeftLeg(20, 46, 6, 6).RightLeg(38, 70, 12, 6);
        yield return Clip("SkyFall", 1.4f, true).Key(0f, air0).Key(0.5f, air1).Build();

        // The two keys differ by only a few degrees apart from the arms' fourth value (40 to 60 on
        // the right), so the tucked body holds its shape with a slight pull.
        yield return Clip("ZipPull", 0.9f, true)
            .Key(0f, new KeyPose().Pelvis(-20).Spine(-8).Chest(-6).Head(-20).RightArm(160, 8, 14, 40).LeftArm(150, 8, 24, 50)
                .LeftLeg(70, 100, 10, 8).RightLeg(55, 95, 10, 8))
            .Key(0.5f, new KeyPose().Pelvis(-18).Spine(-8).Chest(-4).Head(-18).RightArm(156, 8, 14, 60).LeftArm(146, 8, 24, 66)
                .LeftLeg(66, 104, 12, 8).RightLeg(58, 98, 12, 8))
            .Build();

        // Reaching pose with one arm high and the opposite leg drawn up; its mirrored copy gives
        // the reach of the other side.
        var c0 = new KeyPose().Pelvis(6).Spine(4).Chest(4).Head(-24)
            .LeftArm(172, 12, 0, 30).RightArm(120, 20, 0, 70)
            .LeftLeg(40, 70, 20, 10).RightLeg(80, 115, 30, 10);
        // Gathered pose between two reaches, the same on left and right, with the hips raised by
        // 0.04.
        var c1 = new KeyPose().HipsAt(0.04f).Pelvis(6).Spine(4).Chest(4).Head(-24)
            .LeftArm(145, 16, 0, 50).RightArm(145, 16, 0, 50)
            .LeftLeg(60, 95, 25, 10).RightLeg(60, 95, 25, 10);
        // Alternates reach, gather, mirrored reach, gather at even quarters. The root rises 0.9
        // per second, so one 1 s loop climbs 0.9; changing the duration changes the climb per loop
        // as well.
        yield return Clip("WallClimb", 1f, true).Key(0, c0).Key(0.25f, c1).Key(0.5f, c0.Mirrored()).Key(0.75f, c1.Mirrored())
            .RootVelocity(new Vector3(0, 0.9f, 0)).Build();
        // Reuses the climb's gathered pose but resets its hip lift to 0, then sinks by 0.02 as the
        // head turns. Without root velocity the body stays in place.
        yield return Clip("WallHang", 2f, true)
            .Key(0, c1.Clone().HipsAt(0)).Key(0.5f, c1.Clone().HipsAt(-0.02f).Head(-20, 10)).Build();

        // Root keys carry the body up and over: 1.1 up and 0.5 forward at 0.4 (0.36 s), then
        // mostly forward to 1.2 up and 1.3 forward at the end, where the pose is back to standing.
        yield return Clip("Vault", 0.9f, false)
            .Key(0f, new KeyPose().HipsAt(-0.1f).Pelvis(20).Spine(14).LeftArm(80, 14, 10, 20).RightArm(80, 14, 10, 20).LeftLeg(30, 40, 10).RightLeg(-10, 30, -10))
            .Key(0.35f, new KeyPose().HipsAt(0.1f).Pelvis(30).Spine(20).Head(-20).LeftArm(30, 20, 0, 5).RightArm(30, 20, 0, 5).LeftLeg(90, 110, 20, 10).RightLeg(85, 120, 20, 10))
            .Key(0.65f, new KeyPose().HipsAt(0.05f).Pelvis(10).Spine(6).LeftArm(-10, 30, 0, 10).RightArm(-10, 30, 0, 10).LeftLeg(60, 50, 10).RightLeg(30, 60, 10))
            .Key(1f, Stand())
            .RootKey(0f, Vector3.Zero).RootKey(0.4f, new Vector3(0, 1.1f, 0.5f)).RootKey(1f, new Vector3(0, 1.2f, 1.3f)).Build();
    }

    private static IEnumerable<ProceduralClip> Weapons()
    {
        var laser = Stand().HipsAt(-0.04f).Pelvis(2, -10).Spine(4).Chest(4, 8).Head(-2)
            .RightArm(82, 14, 30, 14, -30).LeftArm(84, 14, 30, 14, -30).LeftLeg(12, 12, 2, 8).RightLeg(-8, 10, 0, 8, 20);
        // The second key works on a clone, so stance and legs stay as in the first and only the
        // chest and arms shift by a few degrees.
        yield return Clip("LaserCast", 0.6f, true).Key(0, laser).Key(0.5f, laser.Clone().Chest(2, 8).RightArm(84, 14, 30, 10, -34).LeftArm(86, 14, 30, 10, -34)).Build();
    }

    private static IEnumerable<ProceduralClip> Infected()
    {
        // Shared base of the idle, walk and attack clips, so an edit here changes all three. The
        // run starts from a pose of its own.
        var hunch = new KeyPose().HipsAt(-0.06f).Pelvis(10).Spine(14, 0, 6).Chest(12).Neck(-20).Head(-6, 10, 24)
            .LeftArm(30, 14, 10, 30, 20).RightArm(10, 10, 0, 20, 30)
            .LeftLeg(10, 16, 4, 6, 10).RightLeg(-4, 12, 0, 6, 4);
        yield return Clip("InfectedIdle", 2.6f, true)
            .Key(0f, hunch)
            .Key(0.5f, hunch.Clone().Pelvis(10, 0, 4).Head(-8, -6, 30).Chest(14, 6))
            .Build();

        var zw0 = hunch.Clone().LeftArm(75, 16, 14, 20, 30).RightArm(62, 14, 14, 24, 30).LeftLeg(26, 8, 8).RightLeg(-14, 22, -10, 4, 6);
        var zw1 = hunch.Clone().HipsAt(-0.09f).Pelvis(10, 0, 6).LeftArm(70, 16, 14, 20, 30).RightArm(66, 14, 14, 24, 30).LeftLeg(16, 20, 2).RightLeg(4, 30, -4, 4, 6);
        var zw2 = hunch.Clone().HipsAt(-0.04f).LeftArm(68, 16, 14, 20, 30).RightArm(70, 14, 14, 24, 30).LeftLeg(-10, 12, -6).RightLeg(14, 26, 2, 4, 6);
        // Mirrored poses supply the steps of the other side. At 0.7 per second over 1.5 s, a loop
        // covers 1.05 forward; keep speed and leg swing in step or the feet will slide.
        yield return Clip("InfectedWalk", 1.5f, true)
            .Key(0f, zw0).Key(0.2f, zw1).Key(0.5f, zw2.Mirrored()).Key(0.6f, zw0.Mirrored()).Key(0.8f, zw1.Mirrored())
            .RootVelocity(new Vector3(0, 0, 0.7f)).Build();

        var zr0 = new KeyPose().HipsAt(-0.06f).Pelvis(16, 8).Spine(14).Chest(8).Neck(-24).Head(-4, 10, 16)
            .LeftLeg(36, 20, 14).RightLeg(-26, 50, -20).LeftArm(80, 30, 10, 40, 30).RightArm(20, 40, 0, 60);
        // Clones keep whatever they don't set, so this pose and the last of the four hold the
        // first one's arms, while the third swings them over.
        var zr1 = zr0.Clone().HipsAt(-0.09f).LeftLeg(12, 40, 4).RightLeg(6, 100, -10);
        var zr2 = zr0.Clone().HipsAt(0.01f).LeftLeg(-18, 14, -20).RightLeg(46, 80, 6).LeftArm(40, 30, 0, 50).RightArm(70, 40, 10, 40, 30);
        var zr3 = zr0.Clone().HipsAt(0.02f).LeftLeg(-24, 60, -18).RightLeg(44, 30, 10);
        yield return Cycle("InfectedRun", 0.8f, zr0, zr1, zr2, zr3).RootVelocity(new Vector3(0, 0, 3.2f)).Build();

        // The arms rise to 140 and 150 by 0.3 (0.285 s) and come down to 80 and 85 by 0.5 (0.475
        // s), so the blow itself takes 0.19 s. The clip loops, so the attack repeats while it
        // plays.
        yield return Clip("InfectedAttack", 0.95f, true)
            .Key(0f, hunch)
            .Key(0.3f, hunch.Clone().HipsAt(-0.1f).Pelvis(-4).Spine(-6).Chest(-10).Head(-20).LeftArm(140, 30, 0, 30).RightArm(150, 30, 0, 30))
            .Key(0.5f, hunch.Clone().HipsAt(-0.12f).Pelvis(24).Spine(20).Chest(14).Head(-30).LeftArm(80, 10, 30, 30, 40).RightArm(85, 10, 30, 30, 40)
                .LeftLeg(40, 40, 10).RightLeg(-20, 30, -10))
            .Key(0.75f, hunch.Clone().Pelvis(16).Spine(16).LeftArm(60, 10, 30, 60, 40).RightArm(66, 10, 30, 60, 40))
            .Build();
    }

    private static IEnumerable<ProceduralClip> Civilians()
    {
        // running for their lives: hunched forward, hands up round the head, looking back over a shoulder
        var f0 = new KeyPose().HipsAt(-0.04f).Pelvis(12, 8).Spine(10, -4).Chest(8, -6).Head(-4, 30)
            .LeftLeg(36, 20, 14).RightLeg(-28, 50, -20)
            .LeftArm(120, 30, 30, 130, 0, 20).RightArm(128, 28, 30, 124, 0, 20);
        var f1 = f0.Clone().HipsAt(-0.08f).Pelvis(12, 4).Head(-6, 20).LeftLeg(12, 40, 4).RightLeg(8, 108, -10)
            .LeftArm(116, 32, 30, 128, 0, 20).RightArm(124, 26, 30, 120, 0, 20);
        var f2 = f0.Clone().HipsAt(0f).Pelvis(12, 0).Head(-2, -24).LeftLeg(-20, 14, -22).RightLeg(48, 84, 6)
            .LeftArm(126, 28, 30, 132, 0, 20).RightArm(120, 30, 30, 128, 0, 20);
        // The head's turn runs 30, 20, -24, -34 over the four poses, which moves the look from one
        // shoulder to the other. The arms here are those of the first pose.
        var f3 = f0.Clone().HipsAt(0.03f).Pelvis(12, -4).Head(-4, -34).LeftLeg(-28, 64, -18).RightLeg(46, 30, 10);
        yield return Cycle("CivilianFlee", 0.7f, f0, f1, f2, f3).RootVelocity(new Vector3(0, 0, 3.6f)).Build();

        // chatting on the pavement: weight on one leg, both hands talking, the head nodding along
        var chat = Stand().HipsAt(-0.01f, 0, 0.02f).Pelvis(0, 6, -3).LeftLeg(2, 6, 0, 4).RightLeg(-4, 14, 2, 6, 12);
        // Every key starts from a clone of the same stance and changes only arms, head and chest,
        // so hips and feet stay planted. The uneven key times keep the gestures from falling into
        // a regular beat.
        yield return Clip("CivilianChat", 3.4f, true)
            .Key(0f, chat.Clone().RightArm(26, 14, 22, 86, 10, 40).LeftArm(6, 10, 0, 24).Head(2, 8))
            .Key(0.2f, chat.Clone().RightArm(40, 22, 30, 100, -10, 60).LeftArm(30, 20, 20, 80, 0, 40).Head(-4, 2, 4))
            .Key(0.45f, chat.Clone().Chest(3, 6).RightArm(20, 16, 16, 70, 20, 40).LeftArm(36, 26, 26, 96, 0, 50).Head(6, 12, -3))
            .Key(0.7f, chat.Clone().RightArm(8, 10, 4, 30).LeftArm(12, 12, 6, 40).Head(-6, 4))
            .Key(0.85f, chat.Clone().Chest(2, -4).RightArm(34, 26, 20, 92, 0, 70).LeftArm(4, 10, 0, 20).Head(4, -2, 4))
            .Build();
    }
}
