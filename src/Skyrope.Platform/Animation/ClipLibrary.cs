using System.Numerics;

namespace Skyrope.Platform.Animation;

/// <summary>
/// The procedural clips the controller files name: locomotion, airborne, melee, weapons, vehicle boarding and
/// reactions, and whatever clips the game adds (<see cref="AddSource"/>, <see cref="Register"/>). Built once on
/// first use. Angles are authored for a 1.8 m body and read the same on every build.
/// </summary>
public static class ClipLibrary
{
    private static readonly object Gate = new();
    private static Dictionary<string, ProceduralClip>? _clips;
    private static readonly List<Func<IEnumerable<ProceduralClip>>> Sources = new();

    /// <summary>The vehicle boarding styles; each has "_Enter"/"_Exit" clips with the door and side variants.</summary>
    public static readonly string[] EnterAnimationNames =
    {
        "Low_Enter_L", "Low_Enter_NoDoor_L", "Low_Enter_R", "Low_Enter_NoDoor_R",
        "Step_Enter_L", "Step_Enter_NoDoor_L", "Step_Enter_R", "Step_Enter_NoDoor_R",
        "Bus_Enter", "Bend_Enter", "Bend_Run_Enter", "Stand_Enter",
    };

    public static readonly string[] ExitAnimationNames =
    {
        "Low_Exit_L", "Low_Exit_NoDoor_L", "Low_Exit_R", "Low_Exit_NoDoor_R",
        "Step_Exit_L", "Step_Exit_NoDoor_L", "Step_Exit_R", "Step_Exit_NoDoor_R",
        "Bus_Exit", "Bend_Exit", "Bend_Run_Exit", "Stand_Exit",
    };

    private static Dictionary<string, ProceduralClip> Clips
    {
        get
        {
            lock (Gate)
            {
                if (_clips != null) return _clips;
                var d = new Dictionary<string, ProceduralClip>(StringComparer.OrdinalIgnoreCase);
                foreach (var c in BuildAll()) d[c.Name] = c;
                foreach (var source in Sources)
                    foreach (var c in source()) d[c.Name] = c;
                _clips = d;
                return d;
            }
        }
    }

    public static IEnumerable<string> Names => Clips.Keys;

    public static bool TryGet(string name, out ProceduralClip clip) => Clips.TryGetValue(name, out clip!);

    public static ProceduralClip Get(string name) =>
        TryGet(name, out var c) ? c : throw new KeyNotFoundException($"no animation clip named '{name}'");

    /// <summary>Adds or replaces a clip (game code may bring its own).</summary>
    public static void Register(ProceduralClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        AddSource(() => new[] { clip });
    }

    /// <summary>
    /// Adds the clips <paramref name="build"/> makes (replacing any of the same name). They are built with the
    /// library on its first use, or at once when it is built already.
    /// </summary>
    public static void AddSource(Func<IEnumerable<ProceduralClip>> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        lock (Gate)
        {
            if (_clips == null) { Sources.Add(build); return; }
            // readers take the dictionary without the lock, so a built library is replaced, never changed
            var d = new Dictionary<string, ProceduralClip>(_clips, StringComparer.OrdinalIgnoreCase);
            foreach (var c in build()) d[c.Name] = c;
            _clips = d;
        }
    }

    // ---- posture helpers -------------------------------------------------------------------------------

    private const KeyPose.Side L = KeyPose.Side.Left, R = KeyPose.Side.Right;

    /// <summary>Relaxed standing: arms a little away from the body, elbows soft.</summary>
    public static KeyPose Stand() => new KeyPose()
        .LeftArm(0, 9, 0, 12).RightArm(0, 9, 0, 12)
        .LeftLeg(0, 3, 0, 2).RightLeg(0, 3, 0, 2)
        .Spine(1).Chest(1);

    /// <summary>Fists up, knees soft, weight forward.</summary>
    private static KeyPose Guard() => new KeyPose()
        .HipsAt(-0.05f).Pelvis(4, -12).Spine(6, 6).Chest(4, 6).Head(-4, -8)
        .LeftArm(48, 18, 28, 120, -10).RightArm(38, 20, 28, 125, -10)
        .LeftLeg(14, 14, 2, 6, 6).RightLeg(-10, 10, 0, 6, 10);

    /// <summary>Seated with thighs level and shins down; the hips sit just above a seat point at the root.</summary>
    private static KeyPose Sit() => new KeyPose()
        .HipsAt(-0.83f, -0.05f).Spine(-6).Chest(2).Head(4)
        .LeftArm(20, 10, 10, 40).RightArm(20, 10, 10, 40)
        .LeftLeg(88, 85, 5, 6).RightLeg(88, 85, 5, 6);

    /// <summary>Seated with both hands on a steering wheel.</summary>
    private static KeyPose Drive() => Sit().LeftArm(58, 14, 22, 52, 10).RightArm(58, 14, 22, 52, 10);

    /// <summary>On the back, legs forward: the pelvis tipped back a quarter turn and lowered to the ground.</summary>
    private static KeyPose LyingBack() => new KeyPose()
        .HipsAt(-0.84f, -0.2f).Pelvis(-88).Spine(-2).Chest(-2).Neck(8).Head(6, 20)
        .LeftArm(20, 40, 0, 25).RightArm(10, 55, 0, 15)
        .LeftLeg(10, 20, 10, 8).RightLeg(2, 6, 20, 12);

    private static ClipBuilder Clip(string name, float duration, bool loop) => new(name, duration, loop);

    // ---- the library ------------------------------------------------------------------------------------

    private static IEnumerable<ProceduralClip> BuildAll()
    {
        yield return Clip("Empty", 1f, true).Key(0, new KeyPose()).Build();
        yield return Clip("TPose", 1f, true).Key(0, new KeyPose().LeftArm(0, 90, 0, 0).RightArm(0, 90, 0, 0)).Build();

        foreach (var c in Locomotion()) yield return c;
        foreach (var c in Airborne()) yield return c;
        foreach (var c in Melee()) yield return c;
        foreach (var c in Weapons()) yield return c;
        foreach (var c in Vehicles()) yield return c;
        foreach (var c in Reactions()) yield return c;
    }

    private static IEnumerable<ProceduralClip> Locomotion()
    {
        yield return Clip("Idle", 3.2f, true)
            .Key(0f, Stand().Chest(0).Head(0, -4))
            .Key(0.25f, Stand().HipsAt(-0.005f, 0, 0.012f).Pelvis(0, 0, -1.5f).Chest(2.5f).LeftArm(2, 10, 0, 14).RightArm(-2, 9, 0, 11).Head(1, 3))
            .Key(0.5f, Stand().Chest(0.5f).Head(-1, 6))
            .Key(0.75f, Stand().HipsAt(-0.005f, 0, -0.012f).Pelvis(0, 0, 1.5f).Chest(2.5f).LeftArm(-2, 9, 0, 11).RightArm(2, 10, 0, 14).Head(1, -2))
            .Build();

        yield return Clip("IdleCombat", 1.2f, true)
            .Key(0f, Guard())
            .Key(0.5f, Guard().HipsAt(-0.075f).LeftLeg(18, 22, 2, 6, 6).RightLeg(-6, 16, 0, 6, 10).Chest(6, 8))
            .Build();

        var walk0 = Stand().Pelvis(1, 5, 0).Spine(3, -2).Chest(2, -4).Head(-2, 3)
            .LeftLeg(24, 4, 12).RightLeg(-18, 10, -16)
            .LeftArm(-16, 10, 0, 14).RightArm(20, 10, 6, 24);
        var walk1 = Stand().HipsAt(-0.025f).Pelvis(2, 3, 2).Spine(3, -1).Chest(2, -2)
            .LeftLeg(18, 16, 2).RightLeg(-6, 30, -8)
            .LeftArm(-10, 10, 0, 14).RightArm(14, 10, 4, 20);
        var walk2 = Stand().HipsAt(0.02f).Pelvis(2, 0, 3).Spine(3).Chest(2)
            .LeftLeg(2, 6, 0).RightLeg(18, 55, 8)
            .LeftArm(0, 10, 0, 12).RightArm(0, 10, 0, 14);
        var walk3 = Stand().HipsAt(0.01f).Pelvis(2, -3, 1).Spine(3, 1).Chest(2, 2)
            .LeftLeg(-12, 6, -6).RightLeg(30, 18, 10)
            .LeftArm(12, 10, 4, 20).RightArm(-10, 10, 0, 14);
        yield return Cycle("Walk", 1.1f, walk0, walk1, walk2, walk3).RootVelocity(new Vector3(0, 0, 1.45f)).Build();

        var run0 = new KeyPose().HipsAt(-0.03f).Pelvis(8, 8).Spine(6, -4).Chest(4, -8).Head(-8, 6)
            .LeftLeg(34, 18, 14).RightLeg(-26, 45, -20)
            .LeftArm(-32, 12, 0, 85).RightArm(42, 10, 12, 95);
        var run1 = new KeyPose().HipsAt(-0.07f).Pelvis(8, 4).Spine(6, -2).Chest(4, -4).Head(-8, 3)
            .LeftLeg(12, 38, 4).RightLeg(8, 105, -10)
            .LeftArm(-18, 12, 0, 90).RightArm(26, 10, 8, 95);
        var run2 = new KeyPose().HipsAt(0.0f).Pelvis(8, 0).Spine(6).Chest(4).Head(-8)
            .LeftLeg(-18, 12, -22).RightLeg(48, 80, 5)
            .LeftArm(10, 12, 4, 90).RightArm(-6, 10, 0, 90);
        var run3 = new KeyPose().HipsAt(0.04f).Pelvis(8, -4).Spine(6, 2).Chest(4, 4).Head(-8, -3)
            .LeftLeg(-26, 62, -18).RightLeg(46, 32, 10)
            .LeftArm(30, 12, 10, 95).RightArm(-26, 10, 0, 85);
        yield return Cycle("Run", 0.72f, run0, run1, run2, run3).RootVelocity(new Vector3(0, 0, 3.9f)).Build();

        var spr0 = new KeyPose().HipsAt(-0.04f).Pelvis(14, 10).Spine(10, -5).Chest(6, -10).Head(-16, 6)
            .LeftLeg(44, 22, 16).RightLeg(-30, 60, -24)
            .LeftArm(-46, 10, 0, 90).RightArm(62, 8, 14, 100, 10);
        var spr1 = new KeyPose().HipsAt(-0.08f).Pelvis(14, 4).Spine(10, -2).Chest(6, -4).Head(-16, 3)
            .LeftLeg(16, 42, 4).RightLeg(14, 120, -10)
            .LeftArm(-24, 10, 0, 92).RightArm(34, 8, 10, 96);
        var spr2 = new KeyPose().HipsAt(0.01f).Pelvis(14, 0).Spine(10).Chest(6).Head(-16)
            .LeftLeg(-22, 14, -26).RightLeg(66, 95, 5)
            .LeftArm(14, 10, 6, 92).RightArm(-10, 8, 0, 92);
        var spr3 = new KeyPose().HipsAt(0.05f).Pelvis(14, -4).Spine(10, 2).Chest(6, 4).Head(-16, -3)
            .LeftLeg(-30, 80, -20).RightLeg(60, 40, 12)
            .LeftArm(46, 10, 12, 100, 10).RightArm(-36, 8, 0, 88);
        yield return Cycle("Sprint", 0.58f, spr0, spr1, spr2, spr3).RootVelocity(new Vector3(0, 0, 6.6f)).Build();

        var back0 = walk0.Clone().LeftLeg(-20, 8, -8).RightLeg(16, 12, 8);
        var back2 = walk2.Clone().RightLeg(-4, 60, -10);
        yield return Cycle("WalkBack", 1.15f, back0, walk1, back2, walk3).RootVelocity(new Vector3(0, 0, -1.2f)).Build();

        // side steps to the left; the right-hand step is its mirror image
        var sl0 = Guard().HipsAt(-0.06f).Pelvis(3, 0).LeftLeg(4, 8, 0, 22).RightLeg(2, 8, 0, 2);
        var sl1 = Guard().HipsAt(-0.05f).Pelvis(3, 0).LeftLeg(2, 10, 0, 12).RightLeg(6, 40, 0, 10);
        var sl2 = Guard().HipsAt(-0.08f).Pelvis(3, 0).LeftLeg(2, 14, 0, 4).RightLeg(2, 12, 0, -6);
        var sl3 = Guard().HipsAt(-0.05f).Pelvis(3, 0).LeftLeg(8, 42, 0, 10).RightLeg(2, 10, 0, 4);
        yield return Clip("StrafeLeft", 0.8f, true).Key(0, sl0).Key(0.25f, sl1).Key(0.5f, sl2).Key(0.75f, sl3)
            .RootVelocity(new Vector3(-1.8f, 0, 0)).Build();
        yield return Clip("StrafeRight", 0.8f, true).Key(0, sl0.Mirrored()).Key(0.25f, sl1.Mirrored()).Key(0.5f, sl2.Mirrored()).Key(0.75f, sl3.Mirrored())
            .RootVelocity(new Vector3(1.8f, 0, 0)).Build();

        yield return Clip("TurnInPlace", 0.8f, true)
            .Key(0, Stand().LeftLeg(6, 10, 0, 4).RightLeg(-4, 6))
            .Key(0.5f, Stand().LeftLeg(-4, 6).RightLeg(6, 10, 0, 4))
            .RootTurn(120f).Build();

        yield return Clip("CrouchIdle", 2f, true)
            .Key(0, new KeyPose().HipsAt(-0.42f).Pelvis(22).Spine(14).Chest(8).Head(-20)
                .LeftLeg(95, 120, 30, 10).RightLeg(70, 125, 40, 10).LeftArm(35, 15, 10, 60).RightArm(30, 15, 10, 60))
            .Key(0.5f, new KeyPose().HipsAt(-0.43f).Pelvis(22).Spine(15).Chest(9).Head(-18, 8)
                .LeftLeg(95, 121, 30, 10).RightLeg(70, 126, 40, 10).LeftArm(36, 15, 10, 62).RightArm(31, 15, 10, 62))
            .Build();
    }

    /// <summary>A two-step loop from the first half; the second half is the first mirrored.</summary>
    public static ClipBuilder Cycle(string name, float duration, KeyPose a, KeyPose b, KeyPose c, KeyPose d) =>
        Clip(name, duration, true)
            .Key(0f, a).Key(0.125f, b).Key(0.25f, c).Key(0.375f, d)
            .Key(0.5f, a.Mirrored()).Key(0.625f, b.Mirrored()).Key(0.75f, c.Mirrored()).Key(0.875f, d.Mirrored());

    private static IEnumerable<ProceduralClip> Airborne()
    {
        yield return Clip("Jump", 0.55f, false)
            .Key(0f, Stand().HipsAt(-0.16f).Pelvis(16).Spine(10).LeftLeg(40, 60, 20).RightLeg(40, 60, 20).LeftArm(-35, 12, 0, 20).RightArm(-35, 12, 0, 20))
            .Key(0.3f, Stand().HipsAt(0.03f).Pelvis(-4).Spine(-4).Head(-10).LeftLeg(-6, 2, -30).RightLeg(-10, 4, -30).LeftArm(150, 20, 0, 15).RightArm(140, 20, 0, 15))
            .Key(1f, Stand().HipsAt(0.05f).Spine(6).LeftLeg(60, 85, 10).RightLeg(30, 55, 0).LeftArm(70, 30, 0, 50).RightArm(60, 35, 0, 50))
            .Build();

        yield return Clip("Fall", 0.9f, true)
            .Key(0f, Stand().Spine(4).Head(6).LeftLeg(28, 40, 8, 6).RightLeg(12, 26, 0, 6).LeftArm(40, 55, 0, 30).RightArm(30, 62, 0, 30))
            .Key(0.5f, Stand().Spine(2).Head(4).LeftLeg(16, 28, 4, 6).RightLeg(26, 42, 8, 6).LeftArm(28, 64, 0, 26).RightArm(40, 54, 0, 34))
            .Build();

        yield return Clip("Land", 0.5f, false)
            .Key(0f, Stand().HipsAt(-0.3f).Pelvis(24).Spine(14).Head(-14).LeftLeg(72, 95, 22, 8).RightLeg(66, 92, 20, 8).LeftArm(30, 35, 0, 40).RightArm(26, 38, 0, 40))
            .Key(0.45f, Stand().HipsAt(-0.12f).Pelvis(10).Spine(6).LeftLeg(30, 40, 10).RightLeg(28, 38, 10).LeftArm(10, 15, 0, 25).RightArm(8, 15, 0, 25))
            .Key(1f, Stand())
            .Build();

        yield return Clip("HardLand", 0.9f, false)
            .Key(0f, new KeyPose().HipsAt(-0.5f).Pelvis(30).Spine(20).Chest(10).Head(-30)
                .LeftLeg(100, 130, 30, 14).RightLeg(40, 120, -40, 20).LeftArm(40, 20, 0, 30).RightArm(-10, 35, 0, 5, 60))
            .Key(0.55f, new KeyPose().HipsAt(-0.45f).Pelvis(28).Spine(16).Chest(8).Head(-10)
                .LeftLeg(100, 130, 30, 14).RightLeg(40, 120, -40, 20).LeftArm(40, 20, 0, 30).RightArm(-10, 35, 0, 5, 60))
            .Key(1f, Stand())
            .Build();
    }

    private static IEnumerable<ProceduralClip> Melee()
    {
        var g = Guard();
        yield return Clip("Punch1", 0.45f, false)
            .Key(0f, g)
            .Key(0.35f, g.Clone().Pelvis(4, -20).Chest(4, -14).LeftArm(88, 8, 22, 6, 0).RightLeg(-12, 12, 0, 6, 10))
            .Key(0.55f, g.Clone().Pelvis(4, -22).Chest(4, -16).LeftArm(90, 8, 20, 2, 0))
            .Key(1f, g)
            .RootKey(0f, Vector3.Zero).RootKey(0.4f, new Vector3(0, 0, 0.15f)).Build();

        yield return Clip("Punch2", 0.5f, false)
            .Key(0f, g)
            .Key(0.3f, g.Clone().Pelvis(4, -4).Chest(6, 10).RightArm(20, 30, 10, 140))
            .Key(0.5f, g.Clone().Pelvis(6, 26).Spine(8, 14).Chest(6, 18).RightArm(90, 10, 18, 4, 0).LeftLeg(18, 18, 4).RightLeg(-18, 14, -10, 4, 20))
            .Key(0.65f, g.Clone().Pelvis(6, 28).Spine(8, 14).Chest(6, 18).RightArm(90, 10, 18, 2))
            .Key(1f, g)
            .RootKey(0f, Vector3.Zero).RootKey(0.5f, new Vector3(0, 0, 0.2f)).Build();

        yield return Clip("Punch3", 0.6f, false)
            .Key(0f, g)
            .Key(0.3f, g.Clone().Pelvis(6, 18).Chest(6, 16).LeftArm(40, 70, 0, 90))
            .Key(0.5f, g.Clone().Pelvis(6, -30).Spine(8, -14).Chest(6, -22).LeftArm(80, 75, 70, 92, 0).RightLeg(-16, 14, -8, 4, 24))
            .Key(0.65f, g.Clone().Pelvis(6, -34).Spine(8, -14).Chest(6, -24).LeftArm(80, 72, 75, 92))
            .Key(1f, g)
            .RootKey(0f, Vector3.Zero).RootKey(0.5f, new Vector3(0, 0, 0.25f)).Build();

        yield return Clip("Kick1", 0.65f, false)
            .Key(0f, g)
            .Key(0.3f, g.Clone().HipsAt(-0.02f).Pelvis(-6).Spine(-8).RightLeg(85, 110, 10).LeftLeg(4, 10, 0, 4, 10))
            .Key(0.48f, g.Clone().HipsAt(0f).Pelvis(-14).Spine(-12).Chest(-4).RightLeg(92, 4, -20).LeftLeg(0, 8, 0, 4, 10).LeftArm(30, 35, 10, 90).RightArm(-20, 25, 0, 80))
            .Key(0.62f, g.Clone().Pelvis(-10).Spine(-8).RightLeg(80, 100, 10).LeftLeg(2, 10, 0, 4, 10))
            .Key(1f, g)
            .RootKey(0f, Vector3.Zero).RootKey(0.6f, new Vector3(0, 0, 0.2f)).Build();

        yield return Clip("Kick2", 0.8f, false)
            .Key(0f, g)
            .Key(0.3f, g.Clone().Pelvis(0, -40).Spine(-4, -10).RightLeg(60, 100, 10, 40).LeftLeg(4, 12, 0, 4, 30))
            .Key(0.5f, g.Clone().Pelvis(-8, -80, -20).Spine(-8, -10, 10).Chest(0, -10).Head(0, 60).RightLeg(20, 8, -10, 85).LeftLeg(2, 10, 10, 4, 40)
                .LeftArm(20, 40, 20, 80).RightArm(-30, 30, 0, 60))
            .Key(0.7f, g.Clone().Pelvis(0, -40).RightLeg(60, 100, 10, 40).LeftLeg(4, 12, 0, 4, 20))
            .Key(1f, g)
            .RootKey(0f, Vector3.Zero).RootKey(0.7f, new Vector3(0, 0, 0.25f)).Build();

        yield return Clip("GreatPunch", 1.25f, false)
            .Key(0f, g)
            .Key(0.28f, new KeyPose().HipsAt(-0.3f).Pelvis(20, 40).Spine(12, 20).Chest(6, 20).Head(-10, -50)
                .RightArm(-50, 40, 0, 110).LeftArm(70, 20, 30, 40).LeftLeg(70, 90, 20, 10).RightLeg(10, 80, -10, 10))
            .Key(0.45f, new KeyPose().HipsAt(0.05f).Pelvis(10, -10).Spine(10, -10).Chest(6, -20).Head(-12, 20)
                .RightArm(100, 10, 20, 10).LeftArm(-20, 30, 0, 80).LeftLeg(50, 30, 10).RightLeg(-40, 30, -20))
            .Key(0.62f, new KeyPose().HipsAt(-0.22f).Pelvis(22, -30).Spine(14, -14).Chest(8, -26).Head(-18, 24)
                .RightArm(92, 6, 26, 0).LeftArm(-40, 30, 0, 90).LeftLeg(80, 90, 20, 6).RightLeg(-30, 40, -10, 6))
            .Key(0.8f, new KeyPose().HipsAt(-0.22f).Pelvis(22, -30).Spine(14, -14).Chest(8, -26).Head(-18, 24)
                .RightArm(92, 6, 26, 0).LeftArm(-40, 30, 0, 90).LeftLeg(80, 90, 20, 6).RightLeg(-30, 40, -10, 6))
            .Key(1f, g)
            .RootKey(0.25f, Vector3.Zero).RootKey(0.6f, new Vector3(0, 0, 2.4f)).Build();

        yield return Clip("Uppercut", 0.75f, false)
            .Key(0f, g)
            .Key(0.3f, g.Clone().HipsAt(-0.2f).Pelvis(18, 20).Spine(10, 10).RightArm(-20, 20, 0, 110).LeftLeg(40, 60, 10).RightLeg(20, 60, 10))
            .Key(0.5f, g.Clone().HipsAt(0.02f).Pelvis(-6, -20).Spine(-8, -16).Chest(-6, -10).Head(-10).RightArm(130, 8, 30, 90, 0).LeftLeg(4, 6).RightLeg(-6, 6, -20))
            .Key(0.65f, g.Clone().HipsAt(0.02f).Pelvis(-6, -20).Spine(-8, -16).Chest(-6, -10).RightArm(135, 8, 30, 88))
            .Key(1f, g)
            .RootKey(0f, Vector3.Zero).RootKey(0.5f, new Vector3(0, 0, 0.15f)).Build();

        var sw = new KeyPose().HipsAt(-0.06f).Pelvis(4, -20).Spine(4, 8).Chest(4, 10).Head(-4, -10)
            .RightArm(40, 25, 10, 70, -20).LeftArm(30, 20, 20, 90).LeftLeg(16, 14, 2, 6, 8).RightLeg(-10, 10, 0, 6, 14);
        yield return Clip("SwordIdle", 1.4f, true).Key(0, sw).Key(0.5f, sw.Clone().HipsAt(-0.075f).Chest(5, 12)).Build();

        yield return Clip("SwordSlash1", 0.6f, false)
            .Key(0f, sw)
            .Key(0.3f, sw.Clone().Pelvis(4, 30).Chest(4, 30).RightArm(85, 60, -40, 30, -10))
            .Key(0.55f, sw.Clone().Pelvis(6, -40).Spine(6, -20).Chest(6, -30).RightArm(85, 20, 80, 10, 10).RightLeg(-16, 14, -10, 4, 24))
            .Key(1f, sw)
            .RootKey(0f, Vector3.Zero).RootKey(0.55f, new Vector3(0, 0, 0.3f)).Build();

        yield return Clip("SwordSlash2", 0.65f, false)
            .Key(0f, sw)
            .Key(0.3f, sw.Clone().Pelvis(-4, 20).Chest(-6, 20).RightArm(160, 40, 0, 60, -20))
            .Key(0.55f, sw.Clone().HipsAt(-0.18f).Pelvis(20, -30).Spine(14, -10).Chest(8, -20).RightArm(60, 10, 60, 10, 20).LeftLeg(50, 60, 20))
            .Key(1f, sw)
            .RootKey(0f, Vector3.Zero).RootKey(0.55f, new Vector3(0, 0, 0.35f)).Build();

        yield return Clip("SwordSlash3", 0.8f, false)
            .Key(0f, sw)
            .Key(0.35f, sw.Clone().HipsAt(0f).Pelvis(-8, 0).Spine(-10).Chest(-8).Head(-16).RightArm(175, 10, 0, 40).LeftArm(170, 10, 0, 40))
            .Key(0.6f, sw.Clone().HipsAt(-0.3f).Pelvis(26, 0).Spine(18).Chest(10).Head(-20).RightArm(70, 6, 20, 4, 20).LeftArm(72, 6, 24, 10, 20)
                .LeftLeg(80, 95, 20).RightLeg(-20, 50, -10))
            .Key(0.8f, sw.Clone().HipsAt(-0.3f).Pelvis(26, 0).Spine(18).Chest(10).RightArm(70, 6, 20, 4, 20).LeftArm(72, 6, 24, 10, 20)
                .LeftLeg(80, 95, 20).RightLeg(-20, 50, -10))
            .Key(1f, sw)
            .RootKey(0f, Vector3.Zero).RootKey(0.6f, new Vector3(0, 0, 0.5f)).Build();
    }

    private static IEnumerable<ProceduralClip> Weapons()
    {
        var hold = Stand().Pelvis(2, -10).Chest(2, 10).Head(0, -4)
            .RightArm(30, 14, 16, 75, 0, 10).LeftArm(48, 8, 40, 60, 0, -10);
        yield return Clip("RifleIdle", 2f, true).Key(0, hold).Key(0.5f, hold.Clone().Chest(3, 11).HipsAt(-0.005f)).Build();

        var aim = new KeyPose().HipsAt(-0.04f).Pelvis(2, -30).Spine(2, 12).Chest(2, 18).Neck(0, -10).Head(4, -8, -6)
            .RightArm(82, 30, 40, 60, 0, 0).LeftArm(86, 8, 50, 28, 0, -20)
            .LeftLeg(10, 10, 2, 6, 0).RightLeg(-8, 8, 0, 6, 30);
        yield return Clip("RifleAim", 1.5f, true).Key(0, aim).Key(0.5f, aim.Clone().Chest(2.5f, 18.5f)).Build();
        yield return Clip("RifleFire", 0.18f, false)
            .Key(0, aim)
            .Key(0.3f, aim.Clone().Chest(-5, 18).Head(-2, -8, -6).RightArm(88, 30, 40, 64).LeftArm(92, 8, 50, 32))
            .Key(1f, aim).Build();

        yield return Clip("SeatTurnLeft", 1f, true).Key(0, Drive().Spine(-4, -25).Chest(2, -35).Head(0, -30).RightArm(80, 20, 40, 50).LeftArm(80, 40, -10, 40)).Build();
        yield return Clip("SeatTurnRight", 1f, true).Key(0, Drive().Spine(-4, 25).Chest(2, 35).Head(0, 30).RightArm(80, 40, -10, 40).LeftArm(80, 20, 40, 50)).Build();

        yield return Clip("RifleWalk", 1.1f, true)
            .Key(0f, aim.Clone().LeftLeg(24, 4, 12).RightLeg(-18, 10, -16))
            .Key(0.25f, aim.Clone().HipsAt(0.01f).LeftLeg(2, 6).RightLeg(18, 50, 8))
            .Key(0.5f, aim.Clone().LeftLeg(-18, 10, -16).RightLeg(24, 4, 12))
            .Key(0.75f, aim.Clone().HipsAt(0.01f).LeftLeg(18, 50, 8).RightLeg(2, 6))
            .RootVelocity(new Vector3(0, 0, 1.3f)).Build();
    }

    private static IEnumerable<ProceduralClip> Vehicles()
    {
        yield return Clip("Driving", 2f, true).Key(0, Drive()).Key(0.5f, Drive().Head(4, 4).Chest(2, 2)).Build();
        yield return Clip("Riding", 3f, true).Key(0, Sit()).Key(0.5f, Sit().Head(6, 10)).Build();
        yield return Clip("RidingReverse", 1.5f, true)
            .Key(0, Drive().Chest(0, 40).Neck(0, 20).Head(6, 40).RightArm(40, 50, -10, 40))
            .Key(0.5f, Drive().Chest(0, 42).Neck(0, 22).Head(6, 44).RightArm(40, 50, -10, 40)).Build();
        yield return Clip("GearUp", 0.5f, false)
            .Key(0, Drive()).Key(0.4f, Drive().Chest(2, 8).RightArm(36, 6, 6, 70, 20)).Key(0.6f, Drive().Chest(2, 8).RightArm(30, 6, 6, 60, 20)).Key(1f, Drive()).Build();
        yield return Clip("GearDown", 0.5f, false)
            .Key(0, Drive()).Key(0.4f, Drive().Chest(2, 8).RightArm(30, 6, 6, 60, 20)).Key(0.6f, Drive().Chest(2, 8).RightArm(36, 6, 6, 72, 20)).Key(1f, Drive()).Build();
        yield return Clip("CarCollision", 0.7f, false)
            .Key(0, Drive())
            .Key(0.2f, Drive().Spine(20).Chest(16).Neck(20).Head(26).LeftArm(75, 16, 20, 20).RightArm(75, 16, 20, 20))
            .Key(0.45f, Drive().Spine(-6).Chest(-8).Head(-16))
            .Key(1f, Drive()).Build();

        string[] styles = { "Low", "Step", "Bus", "Bend", "Bend_Run", "Stand" };
        foreach (var style in styles)
        {
            bool sided = style is "Low" or "Step";
            if (sided)
            {
                foreach (bool door in new[] { true, false })
                    foreach (var side in new[] { "L", "R" })
                    {
                        string suffix = (door ? "" : "_NoDoor") + "_" + side;
                        yield return Boarding(style + "_Enter" + suffix, style, door, side == "R", false);
                        yield return Boarding(style + "_Exit" + suffix, style, door, side == "R", true);
                    }
            }
            else
            {
                yield return Boarding(style + "_Enter", style, true, false, false);
                yield return Boarding(style + "_Exit", style, true, false, true);
            }
        }
    }

    /// <summary>
    /// A boarding move from standing beside the door to the seated pose (or back, for an exit). The root is brought
    /// onto the seat by target matching, so these clips move the body only. "_L" doors are on the character's
    /// right as it stands along the vehicle; "_R" is the mirror image.
    /// </summary>
    private static ProceduralClip Boarding(string name, string style, bool door, bool mirror, bool exit)
    {
        var keys = new List<(float t, KeyPose p)>();
        var sit = style == "Stand" ? Stand().RightArm(120, 20, 10, 40) : Drive();
        keys.Add((0f, Stand()));
        if (door) keys.Add((0.18f, Stand().Chest(2, 30).Head(0, 30).RightArm(50, 60, -10, 30, 10)));
        switch (style)
        {
            case "Low":
                keys.Add((0.42f, Stand().HipsAt(-0.22f).Pelvis(24, 40).Spine(20, 10).Head(-10, 20).RightArm(60, 50, 0, 40).LeftArm(30, 20, 0, 30)
                    .RightLeg(60, 70, 10, 10).LeftLeg(30, 50, 10)));
                keys.Add((0.72f, Sit().HipsAt(-0.6f).Pelvis(14, 30).Spine(24).Chest(10).Head(-20).RightLeg(70, 80, 5, 6).LeftLeg(50, 70, 5, 10)));
                break;
            case "Step":
                keys.Add((0.4f, Stand().HipsAt(0.05f).Pelvis(10, 30).Spine(10).RightArm(110, 30, 0, 50).RightLeg(80, 100, 10, 10).LeftLeg(-10, 10)));
                keys.Add((0.7f, Sit().HipsAt(-0.45f).Pelvis(8, 20).Spine(14).Head(-10).LeftLeg(60, 80, 5, 6)));
                break;
            case "Bus":
                keys.Add((0.3f, Stand().HipsAt(0.02f).Spine(6).LeftLeg(60, 70, 10).RightLeg(-10, 10).RightArm(60, 20, 10, 40)));
                keys.Add((0.55f, Stand().HipsAt(0.1f).Spine(6).RightLeg(60, 70, 10).LeftLeg(-10, 10).RightArm(60, 20, 10, 40)));
                keys.Add((0.8f, Sit().HipsAt(-0.5f).Spine(10)));
                break;
            case "Bend":
            case "Bend_Run":
                keys.Add((0.4f, Stand().HipsAt(-0.25f).Pelvis(40, 20).Spine(26).Chest(10).Head(-30).LeftLeg(50, 70, 10).RightLeg(20, 50, 5)
                    .LeftArm(70, 20, 0, 30).RightArm(70, 20, 0, 30)));
                keys.Add((0.75f, Sit().HipsAt(-0.6f).Pelvis(20, 10).Spine(20).Head(-20)));
                break;
            case "Stand":
                keys.Add((0.45f, Stand().HipsAt(0.1f).Spine(8).LeftLeg(70, 90, 10).RightLeg(-6, 10).RightArm(110, 20, 0, 50)));
                break;
        }
        keys.Add((1f, sit));
        float duration = style switch { "Bus" => 1.8f, "Bend_Run" => 1.0f, "Stand" => 1.1f, _ => 1.6f };
        var b = Clip(name, duration, false);
        foreach (var (t, p) in keys)
        {
            var pose = mirror ? p.Mirrored() : p;
            b.Key(exit ? 1f - t : t, pose);
        }
        return b.Build();
    }

    private static IEnumerable<ProceduralClip> Reactions()
    {
        yield return Clip("Hit", 0.45f, false)
            .Key(0, Stand())
            .Key(0.2f, Stand().HipsAt(-0.06f, -0.03f).Pelvis(-6).Spine(-12).Chest(-14, 10).Neck(-10).Head(-18, 14).LeftArm(30, 40, 0, 60).RightArm(20, 50, 0, 50)
                .LeftLeg(10, 20, 4).RightLeg(-16, 14, -8))
            .Key(1f, Stand())
            .RootKey(0f, Vector3.Zero).RootKey(0.4f, new Vector3(0, 0, -0.25f)).Build();

        yield return Clip("Death", 1.3f, false)
            .Key(0f, Stand())
            .Key(0.25f, Stand().HipsAt(-0.1f).Pelvis(-10).Spine(-16).Chest(-10).Head(-24, 20).LeftArm(40, 50, 0, 40).RightArm(50, 40, 0, 50)
                .LeftLeg(20, 40, 10).RightLeg(0, 30))
            .Key(0.55f, Stand().HipsAt(-0.55f, -0.2f).Pelvis(-50).Spine(-10).Chest(-6).Head(-20, 10).LeftArm(90, 60, 0, 30).RightArm(100, 50, 0, 30)
                .LeftLeg(50, 80, 20).RightLeg(30, 60, 10))
            .Key(0.8f, LyingBack().HipsAt(-0.8f, -0.3f))
            .Key(1f, LyingBack().HipsAt(-0.84f, -0.3f))
            .RootKey(0f, Vector3.Zero).RootKey(0.6f, new Vector3(0, 0, -0.4f)).Build();

        yield return Clip("ThrownDead", 1.1f, false)
            .Key(0f, Stand().Spine(-10).Head(-20))
            .Key(0.2f, new KeyPose().HipsAt(0.1f).Pelvis(-40, 0, 20).Spine(-20).Chest(-10).Head(-30, 20).LeftArm(150, 40, 0, 20).RightArm(120, 60, 0, 40)
                .LeftLeg(40, 60, 10, 20).RightLeg(10, 30, 0, 10))
            .Key(0.55f, new KeyPose().HipsAt(-0.4f).Pelvis(-80, 20, 30).Spine(-10, 0, 10).Head(-20, 40).LeftArm(160, 80, 0, 10).RightArm(90, 70, 0, 30)
                .LeftLeg(50, 40, 10, 30).RightLeg(20, 60, 0, 10))
            .Key(1f, LyingBack().Pelvis(-90, 25, 10).Head(6, 50).LeftArm(140, 70, 0, 10))
            .Build();

        yield return Clip("Talk", 2.6f, true)
            .Key(0f, Stand().RightArm(30, 12, 20, 80, 10, 40).Head(2, 6))
            .Key(0.25f, Stand().RightArm(36, 20, 26, 94, -10, 60).LeftArm(14, 14, 10, 50, 0, 30).Head(-4, -4, 4))
            .Key(0.5f, Stand().RightArm(24, 16, 20, 70, 20, 40).LeftArm(4, 10, 0, 20).Head(6, 10))
            .Key(0.75f, Stand().RightArm(32, 30, 10, 86, 0, 70).LeftArm(20, 20, 14, 60, 0, 40).Head(-2, 0, -4))
            .Build();

        yield return Clip("PickUp", 1.4f, false)
            .Key(0f, Stand())
            .Key(0.4f, new KeyPose().HipsAt(-0.38f, -0.08f).Pelvis(30).Spine(30).Chest(14).Head(-10)
                .LeftLeg(90, 110, 20, 8).RightLeg(50, 110, 40, 8).RightArm(70, 10, 14, 10).LeftArm(40, 20, 0, 40))
            .Key(0.55f, new KeyPose().HipsAt(-0.38f, -0.08f).Pelvis(30).Spine(30).Chest(14).Head(-10)
                .LeftLeg(90, 110, 20, 8).RightLeg(50, 110, 40, 8).RightArm(66, 10, 14, 30).LeftArm(40, 20, 0, 40))
            .Key(1f, Stand().RightArm(30, 10, 20, 80))
            .Build();

        yield return Clip("LieDown", 1.4f, false)
            .Key(0f, Stand())
            .Key(0.35f, new KeyPose().HipsAt(-0.45f).Pelvis(20).Spine(10).LeftLeg(95, 115, 20, 8).RightLeg(70, 120, 30, 8).LeftArm(30, 20, 0, 30).RightArm(40, 20, 0, 20))
            .Key(0.65f, new KeyPose().HipsAt(-0.78f, -0.1f).Pelvis(-20).Spine(10).Head(-10).LeftLeg(90, 100, 10, 8).RightLeg(80, 110, 10, 8).LeftArm(-30, 30, 0, 20).RightArm(-30, 30, 0, 20))
            .Key(1f, LyingBack())
            .Build();

        yield return Clip("LieIdle", 4f, true)
            .Key(0f, LyingBack())
            .Key(0.5f, LyingBack().Chest(-3).Head(6, 24))
            .Build();

        var pain = LyingBack().LeftLeg(50, 80, 10, 8).RightLeg(35, 60, 10, 8)
            .LeftArm(40, 10, 50, 100).RightArm(40, 10, 50, 100).Head(16, 10);
        yield return Clip("LieInPain", 2.2f, true)
            .Key(0f, pain)
            .Key(0.25f, pain.Clone().Pelvis(-86, 0, 12).Spine(-2, 0, 8).Head(20, 20, 10).LeftLeg(60, 95, 10, 8))
            .Key(0.5f, pain.Clone().Pelvis(-88, 0, 2))
            .Key(0.75f, pain.Clone().Pelvis(-86, 0, -12).Spine(-2, 0, -8).Head(20, -10, -10).RightLeg(50, 85, 10, 8))
            .Build();

        yield return Clip("StandUp", 1.8f, false)
            .Key(0f, LyingBack())
            .Key(0.3f, new KeyPose().HipsAt(-0.8f, -0.15f).Pelvis(-30).Spine(20).Chest(10).Head(10).LeftLeg(70, 100, 10, 8).RightLeg(80, 110, 10, 8)
                .LeftArm(-40, 30, 0, 10).RightArm(-40, 30, 0, 10))
            .Key(0.6f, new KeyPose().HipsAt(-0.5f).Pelvis(30).Spine(20).Head(-10).LeftLeg(100, 130, 30, 8).RightLeg(20, 120, -20, 8)
                .LeftArm(40, 20, 0, 40).RightArm(10, 30, 0, 10))
            .Key(1f, Stand())
            .Build();

        yield return Clip("Crawl", 1.4f, true)
            .Key(0f, new KeyPose().HipsAt(-0.6f).Pelvis(80).Spine(4).Head(-50).LeftArm(70, 20, 0, 80).RightArm(100, 20, 0, 30).LeftLeg(80, 90).RightLeg(60, 110))
            .Key(0.5f, new KeyPose().HipsAt(-0.6f).Pelvis(80).Spine(4).Head(-50).LeftArm(100, 20, 0, 30).RightArm(70, 20, 0, 80).LeftLeg(60, 110).RightLeg(80, 90))
            .RootVelocity(new Vector3(0, 0, 0.5f)).Build();
    }
}
