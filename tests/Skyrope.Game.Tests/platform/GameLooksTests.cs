/*
 * Builds humanoid bodies from the game's looks and checks which named parts they have, which
 * materials those share and how large the eyes are. Body makes a new object per call and sets
 * style and seed before BuildBody, since that call creates the parts FindPart looks up.
 */
using Skyrope.Game.platform;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Xunit;

namespace Skyrope.Game.Tests.platform;

/// <summary>The game's humanoid looks, as content names them.</summary>
public sealed class GameLooksTests : GameFixture
{
    private static Humanoid Body(HumanoidStyle style, int seed = 1)
    {
        var h = new SceneObject("body").AddComponent<Humanoid>();
        h.Style = style;
        h.LookSeed = seed;
        h.BuildBody();
        return h;
    }

    [Fact]
    public void The_hero_wears_a_full_suit_with_trim_and_large_glowing_eyes()
    {
        var hero = Body(GameLooks.Hero);
        foreach (var part in new[] { "Emblem", "Belt", "LeftSideStripe", "RightSideStripe" }) Assert.NotNull(hero.FindPart(part));
        Assert.Null(hero.FindPart("Hair"));
        // Assert.Same compares references, so chest and thigh must share one material object; an
        // equal copy would fail.
        Assert.Same(hero.FindPart("Chest")!.Material, hero.FindPart("LeftThigh")!.Material);
        Assert.Same(hero.FindPart("Emblem")!.Material, hero.FindPart("LeftHand")!.Material);   // gloves in the trim colour
        var eye = hero.FindPart("LeftEye")!;
        Assert.NotEqual(Color.Black, eye.Material!.Emission);
        Assert.True(eye.Mesh!.BoundsMax.X > Body(HumanoidStyle.Civilian).FindPart("LeftEye")!.Mesh!.BoundsMax.X * 1.5f);
    }

    [Fact]
    public void The_infected_have_glowing_eyes_and_vary_with_the_seed()
    {
        // Seeds 0 to 11 must give at least one bald and one haired body, so changing how the seed
        // picks hair can fail this test.
        var bodies = Enumerable.Range(0, 12).Select(seed => Body(GameLooks.Infected, seed)).ToList();
        Assert.All(bodies, b => Assert.NotEqual(Color.Black, b.FindPart("LeftEye")!.Material!.Emission));
        Assert.Contains(bodies, b => b.FindPart("Hair") == null);
        Assert.Contains(bodies, b => b.FindPart("Hair") != null);
        Assert.All(bodies, b => Assert.Null(b.FindPart("Belt")));
    }
}
