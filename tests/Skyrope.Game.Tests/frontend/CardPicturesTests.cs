/*
 * Checks where CardPictures.ViewOf puts the camera for a card's picture, using a small hand-made
 * city plan and no engine. The eye stands back from a named place, or from the city's middle when
 * the name is empty, and an unknown name returns false.
 */
using System.Numerics;
using Skyrope.Game.city;
using Skyrope.Game.frontend;
using Xunit;

namespace Skyrope.Game.Tests.frontend;

public sealed class CardPicturesTests
{
    private static CityPlan Plan()
    {
        // The bounds run from (-100, -60) to (300, 140), so the middle is (100, 40), as the third
        // row expects.
        var plan = new CityPlan { Bounds = new GroundRect(-100, -60, 300, 140) };
        plan.Places.Add(new PlacePlan { Name = "Plaza", Position = new Vector3(50, 0, 20), Yaw = 90 });
        return plan;
    }

    [Theory]
    [InlineData("Plaza", 0f, 50 - 40, 20)]     // facing +X, so the camera stands 40 m back along -X
    [InlineData("Plaza", 180f, 50 + 40, 20)]   // turned half round: in front of it
    [InlineData("", 0f, 100, 40 - 40)]         // the city's middle, seen from its south
    public void A_card_camera_stands_back_and_above_its_place_and_looks_at_it(string place, float turn, float x, float z)
    {
        var entry = new CardPicture { place = place, distance = 40, elevation = 25, turn = turn };
        Assert.True(CardPictures.ViewOf(Plan(), entry, out var eye, out var look));
        Assert.Equal(x, eye.X, 3);
        Assert.Equal(z, eye.Z, 3);
        // Elevation is a height and not an angle: 25 gives an eye at Y 25, and the distance of 40
        // is measured on the ground alone.
        Assert.Equal(25f, eye.Y, 3);
        Assert.Equal(2f, look.Y, 3);
        Assert.Equal(40f, Vector2.Distance(new Vector2(eye.X, eye.Z), new Vector2(look.X, look.Z)), 3);
    }

    [Fact]
    public void A_card_naming_a_place_the_city_does_not_have_gets_no_picture()
    {
        Assert.False(CardPictures.ViewOf(Plan(), new CardPicture { place = "Harbour" }, out _, out _));
    }
}
