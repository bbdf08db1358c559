using Skyrope.Game.platform;
using Skyrope.Game.session;
using Skyrope.Platform.Audio;
using Skyrope.Platform.Content;
using Skyrope.Platform.Input;
using Skyrope.Platform.UI;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Storage;

namespace Skyrope;

/// <summary>Options shared by every way of starting the game.</summary>
public sealed class HostOptions
{
    public string? DataDirectory { get; set; }
    public string? ContentDirectory { get; set; }
    public bool Headless { get; set; }
    public int Seed { get; set; } = 12345;
}

/// <summary>Starts a game: the saved game, the log, the engine, the content and the game's own set-up.</summary>
public static class GameHost
{
    /// <summary>Messages the player should see (a damaged save moved aside, say).</summary>
    public static List<string> Notices { get; } = new();

    /// <summary>
    /// Names the assemblies content may use (the game's) and plugs what the game adds (sounds, clips, input actions,
    /// camera states, humanoid looks) into the platform. Every way of starting the game calls it before making an engine; calling it again does nothing.
    /// </summary>
    public static void RegisterGame()
    {
        ContentAssemblies.Register(typeof(GameManager).Assembly);
        GamePlatform.Register();
    }

    public static Engine Boot(HostOptions options)
    {
        RegisterGame();
        var dataDir = DataFolder.Resolve(options.DataDirectory);
        // the file keeps what helps with a problem; SKYROPE_LOG=debug adds every step's chatter
        if (string.Equals(Environment.GetEnvironmentVariable("SKYROPE_LOG"), "debug", StringComparison.OrdinalIgnoreCase)) Log.FileLevel = LogLevel.Debug;
        Log.OpenFile(Path.Combine(dataDir, "skyrope.log"));
        // One game per data folder: a second copy plays from the save read-only and says so.
        var store = SettingsStore.Open(dataDir, exclusive: true);
        StoredSettings.Current = store;
        CloseOnExit(store);
        if (store.Warning != null)
        {
            Log.Warn(store.Warning);
            Notices.Add(store.Warning);
        }
        var engine = new Engine(new EngineOptions { Headless = options.Headless, Seed = options.Seed });
        GameLayers.Define();
        var content = options.ContentDirectory ?? ContentDirectory.Find()
            ?? throw new ContentException("The game's content folder was not found. Run the game from its folder, or set SKYROPE_CONTENT.");
        ContentLibrary.Mount(engine, content);
        // the devices exist from the first frame, so input is read and sound can start at once
        InputSystem.For(engine);
        UiSystem.For(engine);
        AudioSystem.For(engine);
        return engine;
    }

    private static SettingsStore? _opened;
    private static bool _exitHooked;

    /// <summary>
    /// The saved game this host opened is checkpointed and closed however the process ends: a normal return
    /// (<see cref="Shutdown"/>), Ctrl+C or a termination signal, or an unhandled error.
    /// </summary>
    private static void CloseOnExit(SettingsStore store)
    {
        _opened = store;
        if (_exitHooked) return;
        _exitHooked = true;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Shutdown();
        AppDomain.CurrentDomain.UnhandledException += (_, _) => Shutdown();
        Console.CancelKeyPress += (_, _) => Shutdown();
    }

    /// <summary>Checkpoints and closes the saved game the host opened, and closes the log. Safe to call more than once.</summary>
    public static void Shutdown()
    {
        var store = Interlocked.Exchange(ref _opened, null);
        if (store == null) return;
        try { store.Dispose(); }
        catch (Exception e) when (e is ObjectDisposedException or Microsoft.Data.Sqlite.SqliteException) { }
        Log.OpenFile(null);
    }
}
