/*
 * Runs the content validator over the repository's content folder and fails with the whole list of
 * problems, one per line, so one run shows them together; a missing folder throws instead of
 * passing.
 */
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Xunit;

namespace Skyrope.Game.Tests.platform;

/// <summary>The game's own content folder, checked file by file.</summary>
public sealed class GameContentTests
{
    private static string ContentFolder() =>
        ContentDirectory.Find() ?? throw new InvalidOperationException("the repository's content/ folder (with content.yaml) was not found");

    [Fact]
    public void Every_file_in_the_game_content_loads_and_resolves()
    {
        var errors = ContentValidator.ValidateAll(ContentFolder());
        Assert.True(errors.Count == 0, "content problems:\n" + string.Join("\n", errors));
    }
}
