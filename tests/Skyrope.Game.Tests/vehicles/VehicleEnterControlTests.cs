using System.Numerics;
using Skyrope.Game.vehicles;
using Xunit;

namespace Skyrope.Game.Tests.vehicles;

public sealed class VehicleEnterControlTests
{
    // five door-path points 3 m apart along x
    private static readonly Vector3[] Path = { new(0, 0, 0), new(3, 0, 0), new(6, 0, 0), new(9, 0, 0), new(12, 0, 0) };

    [Theory]
    [InlineData(6f, 1f, 3)]     // 1.0 from point 2: the walk starts at the next point
    [InlineData(12f, 1f, 4)]    // by point 4 (the last and a turning point): it starts there
    [InlineData(0f, 1f, 0)]     // by point 0: it starts there
    [InlineData(3f, 1.3f, 2)]   // exactly 1.3 from point 1 still counts
    [InlineData(3f, 1.31f, -1)] // just beyond: by no point
    public void The_walk_to_the_door_starts_by_the_point_the_player_stands_at(float x, float off, int start)
    {
        var found = VehicleEnterControl.StartIndex(Path, new Vector3(x, 0, off));
        Assert.Equal(start < 0 ? null : start, found);
    }

    [Fact]
    public void On_a_longer_path_point_4_is_not_passed_over_but_point_5_is()
    {
        var path = new Vector3[7];
        for (int i = 0; i < 7; i++) path[i] = new Vector3(i * 3, 0, 0);
        Assert.Equal(4, VehicleEnterControl.StartIndex(path, new Vector3(12, 0, 0.5f)));
        Assert.Equal(6, VehicleEnterControl.StartIndex(path, new Vector3(15, 0, 0.5f)));
        Assert.Equal(6, VehicleEnterControl.StartIndex(path, new Vector3(18, 0, 0.5f)));
    }
}
