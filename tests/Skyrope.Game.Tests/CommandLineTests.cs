/*
 * Runs the game's command line in-process and checks the exit code and the text that reaches the
 * console. The constructor fills a temporary folder with small broken and valid scenario files,
 * and Run swaps in captured console writers, calls CommandLine.Run and puts the previous state
 * back. The tests expect 2 for input that cannot be acted on, 1 for a run stopped by the frame cap
 * and 0 for success. Because the console and the current settings store are static state, the
 * collection declared at the end turns parallel running off.
 */
using Xunit;

namespace Skyrope.Game.Tests;

/// <summary>Every command line the game cannot act on is told in one line with exit code 2, never a stack trace.</summary>
[Collection(nameof(CommandLineTests))]
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test case, so each case gets its own folder and no save
    /// or log carries over from another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skyrope-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "afile"), "x");
        Directory.CreateDirectory(Path.Combine(_dir, "folder"));
        File.WriteAllText(Path.Combine(_dir, "name.yaml"), "scenario: [a, b]\nsteps:\n  - frames: 1\n");
        File.WriteAllText(Path.Combine(_dir, "key.yaml"), "scenario: x\nsteps:\n  - ? [a]\n    : 1\n");
        File.WriteAllText(Path.Combine(_dir, "frames.yaml"), "scenario: x\nsteps:\n  - frames: 99999999999\n");
        File.WriteAllText(Path.Combine(_dir, "index.yaml"), "scenario: x\nsteps:\n  - expect: {path: A, member: \"list[99999999999]\", equals: 1}\n");
        File.WriteAllText(Path.Combine(_dir, "set.yaml"),
            "scenario: x\nsteps:\n  - load: MainMenu\n  - set: {path: GameManager, component: GameManager, member: cash, value: 99999999999}\n");
        File.WriteAllText(Path.Combine(_dir, "long.yaml"), "scenario: x\nsteps:\n  - frames: 50\n");
        File.WriteAllText(Path.Combine(_dir, "menu.yaml"), "scenario: x\nsteps:\n  - load: MainMenu\n  - frames: 5\n");
    }

    public void Dispose()
    {
        // The log is told to use no file before the delete, because a file still open in the
        // folder can block its removal on Windows. A failed delete is swallowed so that leftovers
        // don't fail a test.
        Platform.Diagnostics.Log.OpenFile(null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns the exit code with everything written to the two console streams. The finally block
    /// restores the console and the store even when the command throws, so one failing case can't
    /// spoil the next.
    /// </summary>
    private (int code, string output, string errors) Run(params string[] args)
    {
        var (previousOut, previousError) = (Console.Out, Console.Error);
        var (output, errors) = (new StringWriter(), new StringWriter());
        Console.SetOut(output);
        Console.SetError(errors);
        var previousStore = Platform.Storage.StoredSettings.Current;
        try
        {
            // The tuple is evaluated left to right, so the writers are read only after the command
            // has finished. DIR stands in the attribute arguments because those must be constants
            // and the folder's name is known only at run time; the match is case-sensitive, so
            // "--data-dir" is left alone.
            return (CommandLine.Run(args.Select(a => a.Replace("DIR", _dir, StringComparison.Ordinal)).ToArray()), output.ToString(), errors.ToString());
        }
        finally
        {
            Console.SetOut(previousOut);
            Console.SetError(previousError);
            Platform.Storage.StoredSettings.Current = previousStore;
        }
    }

    /// <summary>
    /// The first string of each case is a fragment the error line must contain, and the rest are
    /// the arguments. A number such as ":3:" is the one-based line in the scenario file where the
    /// bad value stands.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "play", "--headless", "--bogus", "1")]
    [InlineData("--data-dir needs a value", "play", "--headless", "--data-dir")]
    [InlineData("not the option '--seconds'", "play", "--headless", "--data-dir", "--seconds", "0.5")]
    [InlineData("--seconds needs", "play", "--headless", "--seconds", "abc")]
    [InlineData("--seconds needs", "play", "--headless", "--seconds", "1e400")]
    [InlineData("--frames needs", "play", "--frames", "-1")]
    [InlineData("--max-frames needs", "play", "--headless", "--max-frames", "0")]
    [InlineData("no such file", "play", "--headless", "--scenario", "DIR/missing.yaml")]
    [InlineData("is a folder, not a scenario file", "play", "--headless", "--scenario", "DIR/folder")]
    [InlineData("is a file, not a folder", "play", "--headless", "--data-dir", "DIR/afile")]
    [InlineData("name.yaml:1: 'scenario' is the scenario's name, a single text, got a list", "play", "--headless", "--scenario", "DIR/name.yaml")]
    [InlineData("key.yaml:3: a step's kind is a word", "play", "--headless", "--scenario", "DIR/key.yaml")]
    [InlineData("frames.yaml:3: '99999999999' is not a whole number", "play", "--headless", "--scenario", "DIR/frames.yaml")]
    [InlineData("index.yaml:3: 'list[99999999999]'", "play", "--headless", "--scenario", "DIR/index.yaml")]
    [InlineData("unexpected argument 'x'", "analytics", "5", "x")]
    [InlineData("unknown command 'fly'", "fly")]
    public void A_bad_command_line_is_one_line_and_exit_code_2_before_anything_starts(string told, params string[] args)
    {
        var (code, output, errors) = Run(args);
        Assert.Equal(2, code);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(told, line);
        Assert.Equal("", output);
        // Guards the "--data-dir --seconds" case: had the option been taken as the folder's name,
        // a folder called "--seconds" could have appeared in the working directory.
        Assert.False(Directory.Exists(Path.Combine(Directory.GetCurrentDirectory(), "--seconds")));
    }

    [Fact]
    public void A_scene_that_does_not_exist_is_named_with_the_scenes_there_are()
    {
        var (code, _, errors) = Run("play", "--headless", "--scene", "Nope", "--data-dir", "DIR/data");
        Assert.Equal(2, code);
        Assert.Contains("no scene named 'Nope' (scenes: ", errors);
        Assert.Contains("GamePlay", errors);
    }

    [Fact]
    public void A_step_value_that_overflows_fails_the_run_at_its_line_as_bad_input()
    {
        var (code, output, _) = Run("play", "--headless", "--scenario", "DIR/set.yaml", "--data-dir", "DIR/data");
        Assert.Equal(2, code);
        Assert.Contains("set.yaml:4: set failed: '99999999999' is not a whole number", output);
    }

    [Fact]
    public void The_end_of_a_run_checkpoints_and_closes_the_save_and_frees_the_folder()
    {
        var (code, _, _) = Run("play", "--headless", "--scenario", "DIR/menu.yaml", "--data-dir", "DIR/data");
        Assert.Equal(0, code);
        // A write-ahead log that is missing or empty means nothing is left waiting to be moved
        // into the main save file.
        var log = Path.Combine(_dir, "data", Platform.Storage.SettingsStore.FileName + "-wal");
        Assert.True(!File.Exists(log) || new FileInfo(log).Length == 0);
        // Opening the same folder exclusively and getting a writable store shows that the finished
        // run no longer holds it.
        using var next = Platform.Storage.SettingsStore.Open(Path.Combine(_dir, "data"), exclusive: true);
        Assert.False(next.ReadOnly);
        Assert.Equal(500, next.GetInt("Cash"));
    }

    [Fact]
    public void Help_prints_usage_and_starts_nothing()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.StartsWith("Skyrope", output);
        Assert.Contains("--max-frames N", output);
    }

    [Fact]
    public void The_frame_cap_is_told_when_it_cuts_a_run_short_and_a_flag_raises_it()
    {
        // The file asks for 50 frames, so a cap of 10 stops it with exit code 1, while the cap of
        // 100 below lets it finish with 0.
        var (code, output, _) = Run("play", "--headless", "--scenario", "DIR/long.yaml", "--max-frames", "10", "--data-dir", "DIR/data");
        Assert.Equal(1, code);
        Assert.Contains("x: FAILED: stopped at the cap of 10 frames before the last step; raise it with --max-frames N", output);

        (code, output, _) = Run("play", "--headless", "--scenario", "DIR/long.yaml", "--max-frames", "100", "--data-dir", "DIR/data");
        Assert.Equal(0, code);
        Assert.Contains("x: passed", output);
    }
}

[CollectionDefinition(nameof(CommandLineTests), DisableParallelization = true)]
public sealed class CommandLineCollection
{
}
