/*
 * Runs the analytics command in-process against a throwaway data folder and checks its exit code
 * and printed lines. Each test first prepares the folder through SettingsStore, closes the store,
 * then calls the Run helper, which swaps Console.Out for a buffer. Exit code 0 goes with printed
 * events, 2 with unreadable data or a bad count.
 */
using Skyrope.Platform.Services;
using Skyrope.Platform.Storage;
using Xunit;

namespace Skyrope.Game.Tests.frontend;

/// <summary>The command that prints the saved game's last analytics events.</summary>
public sealed class AnalyticsCommandTests : IDisposable
{
    /// <summary>
    /// A fresh GUID for each test instance keeps one test's events out of another's.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skyrope-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder also lands in this catch, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private (int code, string[] lines) Run(params string[] args)
    {
        var previous = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        // Tuple parts are evaluated left to right, so the command has finished writing before the
        // buffer is read; the finally restores the console even when the command throws.
        try { return (AnalyticsCommand.Run(args), output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)); }
        finally { Console.SetOut(previous); }
    }

    [Fact]
    public void It_prints_the_last_events_oldest_first_and_says_so_when_there_are_none()
    {
        Directory.CreateDirectory(_dir);
        Assert.Equal("No analytics events recorded yet.", Run("--data-dir", _dir).lines.Single());

        using (var store = SettingsStore.Open(_dir))
        {
            var analytics = new Analytics(store);
            foreach (var name in new[] { "Level_Start_Mode__Level_1", "Level_Pause__Level_1", "Level_Resume__Level_1", "Level_Success__Level_1" })
                analytics.Record(name);
        }
        // Of four recorded events a count of 2 keeps the last two, Resume before Success.
        var (code, lines) = Run("2", "--data-dir", _dir);
        Assert.Equal(0, code);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("  Level_Resume__Level_1", lines[0].TrimEnd());
        Assert.EndsWith("  Level_Success__Level_1", lines[1].TrimEnd());
    }

    [Theory]
    [InlineData("CREATE TABLE analytics_events (id INTEGER PRIMARY KEY, payload BLOB)", "no such column")]
    [InlineData("CREATE TABLE analytics_events (id INTEGER PRIMARY KEY AUTOINCREMENT, at TEXT NOT NULL, name TEXT NOT NULL);" +
                "INSERT INTO analytics_events (at, name) VALUES ('yesterday', 'Level_Start')", "'yesterday' as its time")]
    public void Events_the_command_cannot_read_are_one_line_and_exit_code_2(string sql, string told)
    {
        // The first case has a table without the expected columns; the second has the columns but
        // a time that is no date. The SQL creates the table itself, so opening the store must not
        // have done so already.
        using (var store = SettingsStore.Open(_dir))
        {
            using var command = store.Connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }

        var previous = Console.Error;
        var errors = new StringWriter();
        Console.SetError(errors);
        try { Assert.Equal(2, Run("--data-dir", _dir).code); }
        finally { Console.SetError(previous); }
        // Splitting on line ends and asking for a single entry rules out a stack trace.
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(told, line);
    }

    [Theory]
    [InlineData("ten")]
    [InlineData("-3")]
    [InlineData("0")]
    public void A_count_that_is_not_a_positive_number_is_refused(string count) => Assert.Equal(2, Run(count, "--data-dir", _dir).code);
}
