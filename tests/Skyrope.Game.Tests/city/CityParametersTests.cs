/*
 * Checks the city parameters at two levels: the game's own file is loaded and measured, and small
 * broken files are run through the content validator. Validate writes a throwaway content folder
 * with a marker file and one city file, collects the errors and deletes the folder again. The
 * theories then compare file name, line and wording of what it returns. Cases give their line
 * within the fields text, and Header shifts it to the line in the written file.
 */
using Skyrope.Game.city;
using Skyrope.Platform.Content;
using Xunit;

namespace Skyrope.Game.Tests.city;

/// <summary>The generator's parameters file: the game's own file, broken files, and where a file may be.</summary>
public sealed class CityParametersTests : GameFixture
{
    [Fact]
    public void The_games_city_file_loads_and_asks_for_a_square_kilometre_with_every_kind_of_district()
    {
        var p = CityFile.Load(Engine);
        Assert.Empty(p.Problems());
        Assert.True(p.BlocksX >= 8 && p.BlocksZ >= 8);
        float side = p.BlocksX * p.Pitch;
        // The area in square metres, one side times the other: 10 by 10 blocks at a pitch of 100 m
        // would give 1.0e6, inside the range.
        Assert.InRange(side * p.BlocksZ * p.Pitch, 0.9e6f, 1.4e6f);
        var kinds = new HashSet<District>();
        for (int x = 0; x < p.BlocksX; x++)
            for (int z = 0; z < p.BlocksZ; z++) kinds.Add(p.DistrictAt(x, z));
        // The set must be as large as the enum, so a new District value fails here until the
        // city's map uses it.
        Assert.Equal(Enum.GetValues<District>().Length, kinds.Count);
        Assert.NotEmpty(p.Traffic.Routes);
    }

    /// <summary>A content folder holding one city file, "broken", whose fields are <paramref name="fields"/>; its errors.</summary>
    private static IReadOnlyList<ContentError> Validate(string fields, string assetFolders = "[city]")
    {
        // The random name keeps cases that run at the same time, or leftovers of a broken run,
        // from sharing a folder.
        var root = Path.Combine(Path.GetTempPath(), "skyrope-city-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "city"));
        try
        {
            File.WriteAllText(Path.Combine(content, ContentDirectory.MarkerFile), $"format: 1\nassetFolders: {assetFolders}\n");
            // Two spaces nest each line under "fields:". Lines without text, such as the one after
            // the last line break, stay as they are.
            var indented = string.Join("\n", fields.Split('\n').Select(l => l.Length == 0 ? l : "  " + l));
            File.WriteAllText(Path.Combine(content, "city", "broken.yaml"), "asset: broken\ntype: CityParameters\nfields:\n" + indented);
            return ContentValidator.ValidateAll(content);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>The file's own lines start after its three header lines (asset, type, fields).</summary>
    private const int Header = 3;

    [Theory]
    [InlineData("Seed: 3\nBlockz: [8, 8]\n", 2, "has no field 'Blockz'")]
    [InlineData("Seed: 3\nHeights:\n  Downtown: [60]\n", 3, "a range is written [min, max]")]
    [InlineData("Seed: [1, 2]\n", 1, "expected a whole number")]
    [InlineData("Seed: 3\nTraffic:\n  Routes:\n    - {From: [0, 0], To: [8, x]}\n", 4, "expected a whole number")]
    [InlineData("Seed: 3\n  Blocks: [8, 8\n", 2, "")]
    [InlineData("Seed: 3\nGroves:\n  Trees: [2, 4.5]\n", 3, "expected a whole number")]
    [InlineData("Seed: 3\nCompound:\n  ContainerStack: 2\n", 3, "a range is written [min, max]")]
    public void A_broken_file_is_reported_with_its_name_and_line(string yaml, int line, string mentions)
    {
        // Exactly one error is allowed, so a mistake that sets off follow-up errors fails the case
        // too.
        var error = Assert.Single(Validate(yaml));
        Assert.Equal("content/city/broken.yaml", error.File);
        Assert.Equal(line + Header, error.Line);
        Assert.Contains(mentions, error.Reason, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("Blocks: [2, 2]\nDistricts: [\"DD\", \"DX\"]\n", 2, "'X' is not a district letter")]
    [InlineData("Blocks: [2, 2]\nDistricts: [\"DD\"]\n", 2, "needs 2 rows")]
    [InlineData("Blocks: [2, 2]\nDistricts: [\"DD\", \"DDD\"]\n", 2, "needs 2 letters")]
    [InlineData("Blocks: [2, 2]\nDistricts: [\"DD\", \"DD\"]\nHeights: {MidRise: [14, 45]}\n", 3, "Heights.MidRise must end")]
    [InlineData("Blocks: [2, 2]\nDistricts: [\"DD\", \"DD\"]\nTraffic: {Routes: [{From: [0, 0], To: [0, 2]}]}\n", 3, "Traffic.Routes[0]")]
    [InlineData("Blocks: [2, 2]\nDistricts: [\"DD\", \"DD\"]\nLotSize: .nan\n", 3, "LotSize: expected a finite number, got '.nan'")]
    [InlineData("Blocks: [2, 2]\nDistricts: [\"DD\", \"DD\"]\nFarm:\n  HayBales: 4\n  FurrowWidth: 0\n", 3, "Farm.FurrowWidth must be at least 0.5")]
    [InlineData("Blocks: [2, 2]\nDistricts: [\"DD\", \"DD\"]\nBusStation: {Platforms: 1}\n", 3, "BusStation.Platforms must be 2..6")]
    [InlineData("Blocks: [2, 2]\nDistricts: [\"DD\", \"DD\"]\nMidRise: {Parcels: [3, 1]}\n", 3, "MidRise.Parcels is [min, max]")]
    [InlineData("Blocks: [2, 2]\nDistricts: [\"DD\", \"DD\"]\nCompound: {Barrels: -1}\n", 3, "Compound.Containers and Compound.Barrels")]
    public void Values_that_would_build_a_broken_city_are_refused_with_the_reason(string yaml, int line, string reason)
    {
        var errors = Validate(yaml);
        // Other errors may stand beside the expected one, but its reason must occur once only,
        // with the same upper and lower case.
        var error = Assert.Single(errors, x => x.Reason.Contains(reason, StringComparison.Ordinal));
        Assert.Equal("content/city/broken.yaml", error.File);
        Assert.Equal(line + Header, error.Line);
    }

    [Theory]
    [InlineData("[city]", true)]
    [InlineData("[\"../secrets\"]", false)]
    [InlineData("[\"city/../..\"]", false)]
    [InlineData("[\"/etc\"]", false)]
    [InlineData("[\"\"]", false)]
    public void The_parameters_file_must_lie_inside_the_content_folder(string assetFolders, bool allowed)
    {
        // The city fields are the same valid ones in every case, so the outcome depends on the
        // folder list alone.
        var errors = Validate("Blocks: [2, 2]\nDistricts: [\"DD\", \"DD\"]\n", assetFolders);
        if (allowed) Assert.Empty(errors);
        else Assert.Contains(errors, e => e.File == "content/content.yaml" && e.Line == 2 && e.Reason.Contains("not a folder name inside the content folder"));
    }
}
