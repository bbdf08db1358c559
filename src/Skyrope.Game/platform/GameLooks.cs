using System.Numerics;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.platform;

/// <summary>The game's own humanoid looks, named by content as <c>Style: Hero</c> and <c>Style: Infected</c>.</summary>
public static class GameLooks
{
    public static readonly HumanoidStyle Hero = new("Hero");
    public static readonly HumanoidStyle Infected = new("Infected");

    public static void Register()
    {
        HumanoidLooks.Register(Hero, HeroLook);
        HumanoidLooks.Register(Infected, InfectedLook);
    }

    /// <summary>The hero's full suit: red with a dark trim, large white eyes on the mask, emblem, belt and side stripes.</summary>
    public static HumanoidLook HeroLook(int seed)
    {
        var red = new Color(0.72f, 0.06f, 0.1f);
        var stripe = new Vector3(0.05f, 0.26f, 0.16f);
        return new HumanoidLook
        {
            Skin = red,      // full suit: the mask is the suit's red
            Top = red,
            Bottom = new Color(0.08f, 0.1f, 0.2f),
            Accent = new Color(0.05f, 0.06f, 0.12f),
            Shoes = red,
            Eyes = new Color(0.95f, 0.97f, 1f), GlowingEyes = true,
            EyeSize = new Vector3(0.065f, 0.042f, 0.026f), EyeSpacing = 0.046f,
            HasHair = false, LongSleeves = true, Gloves = true, TopOnThighs = true,
            Trims =
            {
                new HumanoidTrim("Emblem", HumanBone.Chest, TrimShape.Ellipsoid, new Vector3(0.15f, 0.11f, 0.03f), new Vector3(0, 0.15f, 0.118f), offsetBuild: new Vector3(0, 0, 1)),
                HumanoidTrim.Belt(),
                new HumanoidTrim("LeftSideStripe", HumanBone.Spine, TrimShape.Rounded, stripe, new Vector3(-0.135f, 0.1f, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0)),
                new HumanoidTrim("RightSideStripe", HumanBone.Spine, TrimShape.Rounded, stripe, new Vector3(0.135f, 0.1f, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0)),
            },
        };
    }

    /// <summary>The infected: grey-green skin, worn clothes, glowing red eyes; hair and sleeves vary with the seed.</summary>
    public static HumanoidLook InfectedLook(int seed)
    {
        var d = new LookDice(seed);
        return new HumanoidLook
        {
            Skin = new Color(0.55f, 0.65f, 0.45f),
            Top = new Color(0.42f, 0.4f, 0.36f),
            Bottom = new Color(0.3f, 0.26f, 0.22f),
            Shoes = new Color(0.2f, 0.17f, 0.14f),
            Accent = new Color(0.45f, 0.1f, 0.08f),
            Eyes = new Color(0.9f, 0.15f, 0.1f), GlowingEyes = true,
            Hair = new Color(0.2f, 0.2f, 0.18f), HasHair = d.Pick(3) != 0, LongSleeves = d.Pick(2) == 0,
        };
    }
}
