using Skyrope.Game.city;
using Skyrope.Platform.Content;
using Xunit;

namespace Skyrope.Game.Tests.city;

/// <summary>The generator's parameters file: the game's own file, broken files, and where a file may be.</summary>
public sealed class CityParametersTests
{
    private static string ContentFolder() => ContentDirectory.Find() ?? throw new InvalidOperationException("content/ not found");

    [Fact]
    public void The_games_city_file_loads_and_asks_for_a_square_kilometre_with_every_kind_of_district()
    {
        var p = CityParameters.Load(Path.Combine(ContentFolder(), "city", "city.yaml"));
        Assert.Empty(p.Problems());
        Assert.True(p.BlocksX >= 8 && p.BlocksZ >= 8);
        float side = p.BlocksX * p.Pitch;
        Assert.InRange(side * p.BlocksZ * p.Pitch, 0.9e6f, 1.4e6f);
        var kinds = new HashSet<District>();
        for (int x = 0; x < p.BlocksX; x++)
            for (int z = 0; z < p.BlocksZ; z++) kinds.Add(p.DistrictAt(x, z));
        Assert.Equal(Enum.GetValues<District>().Length, kinds.Count);
        Assert.NotEmpty(p.Traffic.Routes);
    }

    [Theory]
    [InlineData("seed: 3\nblockz: [8, 8]\n", 2, "unknown parameter 'blockz'")]
    [InlineData("seed: 3\nheights:\n  downtown: [60]\n", 3, "a range is written [min, max]")]
    [InlineData("seed: [1, 2]\n", 1, "expected a whole number")]
    [InlineData("seed: 3\ntraffic:\n  routes:\n    - {from: [0, 0], to: [8, x]}\n", 4, "expected a whole number")]
    [InlineData("seed: 3\n  blocks: [8, 8\n", 2, "")]
    public void A_broken_file_is_reported_with_its_name_and_line(string yaml, int line, string mentions)
    {
        var e = Assert.Throws<ContentException>(() => CityParameters.Parse(yaml, "content/city/broken.yaml"));
        var error = Assert.Single(e.Errors);
        Assert.Equal("content/city/broken.yaml", error.File);
        Assert.Equal(line, error.Line);
        Assert.Contains(mentions, error.Reason, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("blocks: [2, 2]\ndistricts: [\"DD\", \"DX\"]\n", "'X' is not a district letter")]
    [InlineData("blocks: [2, 2]\ndistricts: [\"DD\"]\n", "needs 2 rows")]
    [InlineData("blocks: [2, 2]\ndistricts: [\"DD\", \"DDD\"]\n", "needs 2 letters")]
    [InlineData("blocks: [2, 2]\ndistricts: [\"DD\", \"DD\"]\nheights: {midRise: [14, 45]}\n", "heights.midRise must end")]
    [InlineData("blocks: [2, 2]\ndistricts: [\"DD\", \"DD\"]\ntraffic: {routes: [{from: [0, 0], to: [0, 2]}]}\n", "traffic.routes[0]")]
    public void Values_that_would_build_a_broken_city_are_refused_with_the_reason(string yaml, string reason)
    {
        var e = Assert.Throws<ContentException>(() => CityParameters.Parse(yaml, "city.yaml"));
        Assert.Contains(e.Errors, x => x.Reason.Contains(reason, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("city/city.yaml", true)]
    [InlineData("../secrets.yaml", false)]
    [InlineData("city/../../x.yaml", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    public void The_parameters_file_must_lie_inside_the_content_folder(string relative, bool allowed)
    {
        var folder = Path.Combine(Path.GetTempPath(), "skyrope-content");
        var resolved = CityGenerator.ResolveInside(folder, relative);
        if (allowed) Assert.Equal(Path.GetFullPath(Path.Combine(folder, relative)), resolved);
        else Assert.Null(resolved);
    }
}
