/*
 * Loads the GamePlay scene into an engine of its own and keeps it for the tests of a class, along
 * with the errors logged on the way. The constructor replaces the current settings store with one
 * in memory, and Dispose puts the earlier store back.
 */
using Skyrope.Game.platform;
using Skyrope.Game.city;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Scenes;
using Skyrope.Platform.Storage;

namespace Skyrope.Game.Tests.city;

/// <summary>The GamePlay scene loaded from the game's content once for a whole test class (building it takes a while).</summary>
public sealed class GamePlayCity : IDisposable
{
    public readonly Engine Engine;
    public readonly Scene Scene;
    public readonly CityGenerator City;
    public readonly IReadOnlyList<string> Errors;
    private readonly SettingsStore _store;
    private readonly SettingsStore _previous;

    public GamePlayCity()
    {
        _previous = StoredSettings.Current;
        _store = SettingsStore.OpenInMemory();
        // The store is swapped before the engine exists, so the scene loads with fresh settings
        // and not with those stored before.
        StoredSettings.Current = _store;
        Engine = new Engine();
        GameLayers.Define();
        ContentLibrary.Mount(Engine, ContentDirectory.Find()!);
        // Capturing starts after the mount, so Errors covers the scene load and the first three
        // steps.
        using var log = Log.Capture(LogLevel.Error);
        Scene = Engine.Scenes.LoadNow("GamePlay");
        Engine.Run(3);
        Errors = log.Lines.ToList();
        City = Scene.Roots.Single(r => r.Name == "City").GetComponent<CityGenerator>()!;
    }

    public CityPlan Plan => City.Plan!;

    public void Dispose()
    {
        // The engine goes first, while its settings store is still open, and the earlier store is
        // current again before this one is closed.
        Engine.Dispose();
        StoredSettings.Current = _previous;
        _store.Dispose();
    }
}
