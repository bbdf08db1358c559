using Skyrope.Bench;
using Xunit;

namespace Skyrope.Game.Tests.vehicles;

/// <summary>
/// The sedan template on the test grounds at the fixed physics step: the handling a driver expects of a city car.
/// The other templates' figures are printed by `bench car`.
/// </summary>
public sealed class CarHandlingTests
{
    private const string Sedan = "CarSedan";

    [Fact]
    public void The_sedan_reaches_100_kmh_from_a_standstill_in_6_to_11_seconds()
    {
        Assert.InRange(CarProvingGround.ZeroToHundred(Sedan), 6f, 11f);
    }

    [Fact]
    public void Anti_lock_brakes_stop_the_sedan_from_100_kmh_within_45_metres_without_locking_and_shorter_than_locked_wheels()
    {
        var (metres, locked) = CarProvingGround.BrakingDistance(Sedan);
        Assert.InRange(metres, 25f, 45f);
        Assert.False(locked);
        // without the aid the wheels lock and slide on the lower sliding grip
        var (lockedMetres, lockedUp) = CarProvingGround.BrakingDistance(Sedan, abs: false);
        Assert.True(lockedUp);
        Assert.True(lockedMetres > metres + 5f, $"locked {lockedMetres:0.0} m, anti-lock {metres:0.0} m");
    }

    [Fact]
    public void A_full_lock_turn_at_50_kmh_turns_the_sedan_90_degrees_without_rolling_it_over()
    {
        var (roll, upright, seconds) = CarProvingGround.Corner(Sedan);
        Assert.False(float.IsNaN(seconds), "the car never turned 90 degrees");
        Assert.InRange(roll, 0f, 10f);
        Assert.True(upright);
    }

    [Fact]
    public void The_sedan_climbs_a_20_cm_curb_at_10_kmh()
    {
        var (climbed, _) = CarProvingGround.Curb(Sedan);
        Assert.True(climbed);
    }

    [Fact]
    public void A_curb_higher_than_the_wheels_stops_the_sedan()
    {
        var (climbed, _) = CarProvingGround.Curb(Sedan, height: 0.6f);
        Assert.False(climbed);
    }

    [Fact]
    public void Dropped_from_1_m_the_sedan_settles_within_one_and_a_half_seconds()
    {
        Assert.InRange(CarProvingGround.Drop(Sedan), 0.2f, 1.5f);
    }

    [Fact]
    public void Parked_on_a_5_percent_slope_with_the_handbrake_on_the_sedan_creeps_less_than_1_cm_in_10_seconds()
    {
        Assert.InRange(CarProvingGround.SlopeCreep(Sedan), 0f, 0.01f);
    }

    [Fact]
    public void Without_the_handbrake_a_parked_car_rolls_down_the_slope()
    {
        Assert.True(CarProvingGround.SlopeCreep(Sedan, handbrake: false) > 1f);
    }

    [Fact]
    public void At_150_kmh_the_sedan_does_not_pass_through_a_building()
    {
        var (outside, impact) = CarProvingGround.Crash(Sedan);
        Assert.True(outside);
        Assert.True(impact > 100f, $"the hit read {impact:0} km/h");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_overturned_car_stays_on_its_roof_unless_the_kit_resets_cars(bool autoReset, bool staysOnRoof)
    {
        Assert.Equal(staysOnRoof, CarProvingGround.StaysOnRoof(Sedan, autoReset));
    }
}
