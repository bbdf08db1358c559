/*
 * Casts spheres and boxes through a small physics scene and checks the hit, the distance and the
 * state left in castInfo. The constructor builds the scene anew for each test case; a test then
 * sets up a cast object, calls Cast with a direction, a layer mask and perhaps a filter, and reads
 * castInfo. Expected distances follow from the wall and bumper positions, so moving either box
 * means working them out again. The last test checks the rounding helper alone.
 */
using System.Numerics;
using Skyrope.Game.vehicles;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Xunit;

namespace Skyrope.Game.Tests.vehicles;

/// <summary>
/// A caster at the origin facing +z, a wall whose near face is at z 2.9, and the caster's own bumper (z 0.9..1.1)
/// in between, which a filter can pass over.
/// </summary>
public sealed class kxCastTests : GameFixture
{
    private readonly Transform _caster;
    private readonly Collider _bumper;

    /// <summary>
    /// Returning true means the collider is passed over, not accepted. With Own left null no real
    /// collider matches, so nothing is skipped.
    /// </summary>
    private sealed class SkipOne : kxColliderFilter
    {
        public Collider? Own;
        public bool FilterCollider(Collider other) => ReferenceEquals(other, Own);
    }

    public kxCastTests()
    {
        Box("Wall", new Vector3(0, 0, 3), new Vector3(6, 4, 0.2f));
        _bumper = Box("Bumper", new Vector3(0, 0, 1), new Vector3(2, 0.5f, 0.2f));
        _caster = new SceneObject("Caster").Transform;
    }

    private static Collider Box(string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.5f)]   // a longer back-off still answers the distance from the origin
    [InlineData(0f)]
    public void A_sphere_cast_reports_the_nearest_hit_the_filter_lets_through_rounded_to_hundredths(float backoff)
    {
        // The back-off must not show in the answer: with 1.5 the ball starts at z -1.5 and travels
        // 4.3 to touch the wall, and 4.3 - 1.5 gives 2.8.
        var cast = new kxSphereRayCast { castDistance = 5f, castBackoff = backoff, radius = 0.1f };
        var filter = new SkipOne { Own = _bumper };

        Assert.True(cast.Cast(_caster, Vector3.UnitZ, LayerMask.All, filter));
        Assert.True(cast.castInfo.isDetected);
        Assert.Equal("Wall", cast.castInfo.hit.Collider!.Object.Name);
        Assert.Equal(2.8f, cast.castInfo.distance);            // the ball's front touches the face at 2.9
        Assert.Equal(MathF.Round(cast.castInfo.distance, 2), cast.castInfo.distance);

        // The direction is three units long, yet the distance is still 0.9 - 0.1 = 0.8, so its
        // length must not scale the result.
        Assert.True(cast.Cast(_caster, Vector3.UnitZ * 3f, LayerMask.All));  // no filter: the bumper is first
        Assert.Equal("Bumper", cast.castInfo.hit.Collider!.Object.Name);
        Assert.Equal(0.8f, cast.castInfo.distance);
    }

    [Fact]
    public void A_sphere_cast_that_misses_or_is_off_clears_what_it_found_before()
    {
        // One cast object serves the whole test, so a hit left over from this first success would
        // show up in the later checks.
        var cast = new kxSphereRayCast { castDistance = 5f };
        var filter = new SkipOne { Own = _bumper };
        Assert.True(cast.Cast(_caster, Vector3.UnitZ, LayerMask.All, filter));

        cast.castDistance = 2f;                                   // the wall is beyond reach
        Assert.False(cast.Cast(_caster, Vector3.UnitZ, LayerMask.All, filter));
        // The default tuple is (false, 0, null), so the flag, the distance and the collider must
        // all be reset, not the flag alone.
        Assert.Equal(default, (cast.castInfo.isDetected, cast.castInfo.distance, cast.castInfo.hit.Collider));

        Assert.False(cast.Cast(_caster, -Vector3.UnitZ, LayerMask.All, filter));   // nothing behind
        Assert.False(cast.Cast(_caster, Vector3.Zero, LayerMask.All, filter));     // no direction

        cast.castDistance = 5f;
        cast.useCast = false;
        Assert.False(cast.Cast(_caster, Vector3.UnitZ, LayerMask.All, filter));
        Assert.False(cast.castInfo.isDetected);
    }

    [Fact]
    public void A_cast_that_begins_inside_a_collider_passes_it_over()
    {
        _caster.Position = new Vector3(0, 0, 1);                 // inside the bumper
        // Zero back-off keeps the start inside the bumper; a back-off could move it out in front
        // and make the bumper a normal hit. The wall is then 2.9 - 1 - 0.1 = 1.8 away, which
        // relies on a default radius of 0.1.
        var cast = new kxSphereRayCast { castDistance = 5f, castBackoff = 0f };
        Assert.True(cast.Cast(_caster, Vector3.UnitZ, LayerMask.All));
        Assert.Equal("Wall", cast.castInfo.hit.Collider!.Object.Name);
        Assert.Equal(1.8f, cast.castInfo.distance);
    }

    [Fact]
    public void A_box_cast_turned_with_its_caster_reports_its_offset_distance_and_the_slope_of_a_wall()
    {
        _caster.Position = new Vector3(0, 0, -1);
        // The offset moves the start from z -1 to 0, and the box reaches 0.1 ahead, so the
        // distance is 2.9 - 0.1 = 2.8. Measured from the caster itself it would be 3.8.
        var cast = new kxBoxRayCast { castDistance = 5f, castOffset = new Vector3(0, 0, 1), halfExtents = new Vector3(0.9f, 0.1f, 0.1f) };
        Assert.True(cast.Cast(_caster, _caster.Forward, LayerMask.All, new SkipOne { Own = _bumper }, checkSlope: true));
        Assert.Equal("Wall", cast.castInfo.hit.Collider!.Object.Name);
        Assert.Equal(2.8f, cast.castInfo.distance);
        Assert.Equal(100f, cast.castInfo.slope, 1);
    }

    /// <summary>
    /// The values ending in 5 are exact in binary, so they are true ties and not numbers lying
    /// slightly to one side.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 2, 0.12f)]   // halves go to the even digit
    [InlineData(0.375f, 2, 0.38f)]
    [InlineData(2.5f, 0, 2f)]
    [InlineData(-1.25f, 1, -1.2f)]
    [InlineData(2.8049f, 2, 2.8f)]
    public void Distances_round_halves_to_even(float value, int digits, float expected) =>
        Assert.Equal(expected, kxMath.Round(value, digits));
}
