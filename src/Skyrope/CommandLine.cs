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

    public static int Run(string[] args)
    {
        GameHost.RegisterGame();
        var verb = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "play";
        var rest = verb == "play" && (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal)) ? args : args.Skip(1).ToArray();
        try
        {
            return verb switch
            {
                "play" => Play(rest),
                "bench" => RunBench(rest),
                "analytics" => AnalyticsCommand.Run(rest),
                "help" or "--help" or "-h" => Help(),
                _ => Unknown(verb),
            };
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine("The game's content has a problem:");
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        catch (ScenarioException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    private static int Unknown(string verb)
    {
        Console.Error.WriteLine($"Unknown command '{verb}'.");
        Help();
        return 2;
    }

    private static int Help()
    {
        Console.WriteLine("Skyrope");
        Console.WriteLine("  play [--headless] [--scene NAME] [--scenario FILE] [--seconds S] [--data-dir DIR]");
        Console.WriteLine("       [--screenshot FILE --frames N]");
        Console.WriteLine("  bench [NAME]   (bench list names them)");
        Console.WriteLine("  analytics [N] [--data-dir DIR]   the last N recorded events");
        return 0;
    }

    internal static string? Option(string[] args, string name)
    {
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == name) return args[i + 1];
        return null;
    }

    internal static bool Flag(string[] args, string name) => args.Contains(name);

    private static int Play(string[] args)
    {
        var options = new HostOptions
        {
            DataDirectory = Option(args, "--data-dir"),
            ContentDirectory = Option(args, "--content"),
            Headless = Flag(args, "--headless"),
        };
        var scenarioFile = Option(args, "--scenario");
        if (!options.Headless && !WindowAvailable())
        {
            Console.WriteLine("No display is available: running headless.");
            options.Headless = true;
        }
        using var engine = GameHost.Boot(options);
        foreach (var n in GameHost.Notices) Console.Error.WriteLine(n);
        if (scenarioFile != null)
        {
            Scenario scenario;
            try { scenario = Scenario.Load(scenarioFile); }
            catch (ContentException e)
            {
                // a broken scenario file is not a problem of the game's content
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            if (options.Headless)
            {
                var result = ScenarioRunner.RunHeadless(engine, scenario);
                foreach (var note in result.Notes) Console.WriteLine(note);
                Console.WriteLine($"{scenario.Name}: {result}");
                return result.Passed ? 0 : 1;
            }
            return WindowPlay(engine, args, scenario);
        }
        var sceneName = Option(args, "--scene") ?? (options.Headless ? "GamePlay" : FirstScene);
        engine.Scenes.LoadNow(sceneName);
        if (options.Headless)
        {
            float seconds = float.Parse(Option(args, "--seconds") ?? "10", CultureInfo.InvariantCulture);
            Console.WriteLine($"Running \"{sceneName}\" headless for {seconds} s of game time (no window).");
            engine.RunSeconds(seconds);
            Console.WriteLine($"Done: {engine.Time.FrameCount} frames, {engine.AllObjects.Count()} objects.");
            return 0;
        }
        return WindowPlay(engine, args, null);
    }

    private static bool WindowAvailable() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static int WindowPlay(Engine engine, string[] args, Scenario? scenario)
    {
        if (!WindowOptions.TryParse(args, out var options, out _, out var error))
        {
            Console.Error.WriteLine(error);
            engine.Dispose();
            return 2;
        }
        options.Title = "Skyrope";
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
            return runner.Done;
        };
        int code = WindowHost.Run(engine, options);
        foreach (var note in runner.Notes) Console.WriteLine(note);
        Console.WriteLine($"{scenario.Name}: {runner.Result}");
        return code != 0 ? code : runner.Result.Passed ? 0 : 1;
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
