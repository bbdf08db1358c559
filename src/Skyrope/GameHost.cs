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
        var store = SettingsStore.Open(dataDir);
        StoredSettings.Current = store;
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
}
