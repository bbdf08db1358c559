using System.Globalization;
using System.Reflection;
using Skyrope.Bench;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Rendering;
using Skyrope.Scenarios;
using Skyrope.Platform.Hosting;

namespace Skyrope;

/// <summary>
/// The game's command line.
///   play [--headless] [--scene NAME] [--scenario FILE] [--seconds S] [--screenshot FILE --frames N] [--data-dir DIR]
///   bench [NAME]      measurements; `bench list` names them
/// </summary>
public static class CommandLine
{
    public const string FirstScene = "MainMenu";

    /// <summary>Exit code of a command line the program cannot act on (a bad option, value, file or scenario).</summary>
    public const int ExitUsage = 2;

    /// <summary>Exit code when the game's content is broken.</summary>
    public const int ExitContent = 3;

    public static int Run(string[] args)
    {
        if (args.Any(a => a is "--help" or "-h") || (args.Length > 0 && args[0] == "help")) return Help();
        var verb = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "play";
        var rest = verb == "play" && (args.Length == 0 || args[0].StartsWith('-')) ? args : args.Skip(1).ToArray();
        try
        {
            GameHost.RegisterGame();
            return verb switch
            {
                "play" => Play(rest),
                "bench" => RunBench(rest),
                "analytics" => AnalyticsCommand.Run(rest),
                _ => Unknown(verb),
            };
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return ExitUsage;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine("The game's content has a problem:");
            Console.Error.WriteLine(e.Message);
            return ExitContent;
        }
        catch (ScenarioException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e)
        {
            // A fault of the program: one line for the user, the whole story in the log file.
            Console.Error.WriteLine($"error: the game stopped: {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}" +
                                    (Log.FilePath != null ? $" (details in {Log.FilePath})" : ""));
            bool console = Log.ConsoleEnabled;
            Log.ConsoleEnabled = false;
            Log.Error(e.ToString());
            Log.ConsoleEnabled = console;
            return 1;
        }
        finally
        {
            GameHost.Shutdown();
        }
    }

    private static int Unknown(string verb)
    {
        Console.Error.WriteLine($"error: unknown command '{verb}' (play, bench, analytics; see --help)");
        return ExitUsage;
    }

    private static int Help()
    {
        Console.WriteLine("Skyrope");
        Console.WriteLine("  play [--headless] [--scene NAME] [--scenario FILE] [--seconds S] [--data-dir DIR] [--content DIR]");
        Console.WriteLine("       [--max-frames N]   a scenario stops after N frames (default 36000, ten minutes at 60 a second)");
        Console.WriteLine("       [--screenshot FILE] [--frames N] [--fps N] [--quality low|medium|high] [--size WxH]");
        Console.WriteLine("       [--fullscreen] [--windowed] [--no-vsync]");
        Console.WriteLine("  play --bot MISSION [--cash N] [--seed S] [--headless]   the mission bot plays a campaign mission from the menu");
        Console.WriteLine("  play --monkey [--seconds N] [--seed S] [--headless]   random plausible input for N seconds; fails on any exception");
        Console.WriteLine("  bench [NAME]   (bench list names them)");
        Console.WriteLine("  analytics [N] [--data-dir DIR]   the last N recorded events");
        Console.WriteLine("  --help         this text");
        Console.WriteLine("Exit codes: 0 done, 1 failed (a scenario, the window), 2 a bad command line or scenario file, 3 broken content.");
        return 0;
    }

    private static readonly string[] PlayValued =
        { "--scene", "--scenario", "--seconds", "--data-dir", "--content", "--max-frames", "--screenshot", "--frames", "--fps", "--quality", "--size", "--bot", "--cash", "--seed" };

    private static readonly string[] PlayFlags = { "--headless", "--fullscreen", "--windowed", "--no-vsync", "--monkey" };

    /// <summary>Reads the data folder option of a command: a folder, never a file.</summary>
    internal static string? DataFolderOption(CommandLineOptions o) => o.Folder("--data-dir", mustExist: false);

    internal static string? Option(string[] args, string name)
    {
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == name) return args[i + 1];
        return null;
    }

    internal static bool Flag(string[] args, string name) => args.Contains(name);

    private static int Play(string[] args)
    {
        var o = CommandLineOptions.Parse("play", args, PlayValued, PlayFlags);
        var options = new HostOptions
        {
            DataDirectory = DataFolderOption(o),
            ContentDirectory = o.Folder("--content", mustExist: true),
            Headless = o.Flag("--headless"),
        };
        var scenarioFile = o.ExistingFile("--scenario", "a scenario file");
        double seconds = o.Number("--seconds", 10, 0, 86400, "a length of game time in seconds");
        int maxFrames = o.Whole("--max-frames", ScenarioRunner.DefaultMaxFrames, 1, "a number of frames");
        if (!WindowOptions.TryParse(args, out _, out _, out var windowError)) throw new UsageException(windowError!);
        // A broken scenario file is a bad input, told before anything starts.
        Scenario? scenario = null;
        try { if (scenarioFile != null) scenario = Scenario.Load(scenarioFile); }
        catch (ContentException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitUsage;
        }
        if (!options.Headless && !WindowAvailable())
        {
            Console.WriteLine("No display is available: running headless.");
            options.Headless = true;
        }
        int? botMission = o.Text("--bot") is { } botText ? BotPlay.ParseMission(botText) : null;
        int cash = o.Whole("--cash", 0, 0, "an amount of cash to add to the wallet first");
        int seed = o.Whole("--seed", 1, 0, "a seed for the monkey's choices");
        bool monkey = o.Flag("--monkey");
        // a bot run is the same every time on its default seed; another seed plays the mission out another way
        if (monkey || botMission != null && o.Text("--seed") != null) options.Seed = seed;
        using var engine = GameHost.Boot(options);
        foreach (var n in GameHost.Notices) Console.Error.WriteLine(n);
        if (botMission is { } mission) return BotPlay.Run(engine, mission, options.Headless, cash, args);
        if (monkey) return MonkeyPlay.Run(engine, seconds, seed, options.Headless, args);
        if (scenario != null)
        {
            if (options.Headless)
            {
                var result = ScenarioRunner.RunHeadless(engine, scenario, maxFrames: maxFrames);
                foreach (var note in result.Notes) Console.WriteLine(note);
                Console.WriteLine($"{scenario.Name}: {result}");
                return result.Passed ? 0 : result.BadInput ? ExitUsage : 1;
            }
            return WindowPlay(engine, args, scenario, maxFrames);
        }
        var sceneName = o.Text("--scene") ?? (options.Headless ? "GamePlay" : FirstScene);
        if (!engine.Scenes.Exists(sceneName))
            throw new UsageException($"no scene named '{sceneName}' (scenes: {string.Join(", ", engine.Scenes.Names.Order(StringComparer.Ordinal))})");
        engine.Scenes.LoadNow(sceneName);
        if (options.Headless)
        {
            Console.WriteLine($"Running \"{sceneName}\" headless for {seconds.ToString(CultureInfo.InvariantCulture)} s of game time (no window).");
            engine.RunSeconds((float)seconds);
            Console.WriteLine($"Done: {engine.Time.FrameCount} frames, {engine.AllObjects.Count()} objects.");
            return 0;
        }
        return WindowPlay(engine, args, null, maxFrames);
    }

    private static bool WindowAvailable() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static int WindowPlay(Engine engine, string[] args, Scenario? scenario, int maxFrames)
    {
        if (!WindowOptions.TryParse(args, out var options, out _, out var error))
        {
            Console.Error.WriteLine(error);
            engine.Dispose();
            return 2;
        }
        options.Title = "Skyrope";
        options.BackScene = FirstScene;
        bool quit = false;
        Skyrope.Game.session.LevelsManager.QuitRequested = () => quit = true;
        if (scenario == null)
        {
            options.AfterFrame = () => quit;
            return WindowHost.Run(engine, options);
        }
        var runner = new ScenarioRunner(engine, scenario)
        {
            TakeScreenshot = file =>
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(file));
                if (dir != null) Directory.CreateDirectory(dir);
                if (!ScreenCapture.SavePng(file)) Console.Error.WriteLine($"could not save {file}");
            },
        };
        runner.Advance();
        options.AfterFrame = () =>
        {
            runner.Advance();
            return runner.Done || runner.Frames >= maxFrames;
        };
        int code = WindowHost.Run(engine, options);
        foreach (var note in runner.Notes) Console.WriteLine(note);
        if (!runner.Done)
        {
            var why = runner.Frames >= maxFrames ? ScenarioRunner.CapMessage(maxFrames) : "the window was closed before the scenario finished";
            Console.WriteLine($"{scenario.Name}: FAILED: {why}");
            return 1;
        }
        Console.WriteLine($"{scenario.Name}: {runner.Result}");
        return code != 0 ? code : runner.Result.Passed ? 0 : runner.Result.BadInput ? ExitUsage : 1;
    }

    private static int RunBench(string[] args)
    {
        var benches = typeof(CommandLine).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsInterface && !t.IsAbstract)
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        var name = args.Length > 0 ? args[0] : "";
        if (name == "list")
        {
            foreach (var b in benches) Console.WriteLine($"{(b.Name.Length == 0 ? "(none)" : b.Name),-10} {b.Summary}");
            return 0;
        }
        var bench = benches.FirstOrDefault(b => b.Name == name);
        if (bench == null)
        {
            Console.Error.WriteLine($"No bench named '{name}'. Try: bench list");
            return 2;
        }
        Log.ConsoleLevel = LogLevel.Warning;
        return bench.Run(args.Skip(1).ToArray());
    }
}
