/*
 * Makes an in-memory store the current one before building the engine, and restores the previous
 * store once the test is over.
 */
using Skyrope.Platform.Core;
using Skyrope.Platform.Storage;

namespace Skyrope.Game.Tests;

/// <summary>A fresh engine and an empty in-memory store for each test.</summary>
public abstract class GameFixture : IDisposable
{
    protected readonly Engine Engine;
    protected readonly SettingsStore Store;
    private readonly SettingsStore _previous;

    protected GameFixture()
    {
        _previous = StoredSettings.Current;
        Store = SettingsStore.OpenInMemory();
        StoredSettings.Current = Store;
        Engine = new Engine();
    }

    public virtual void Dispose()
    {
        // The engine goes first, while its store is still current and open.
        Engine.Dispose();
        StoredSettings.Current = _previous;
        Store.Dispose();
    }
}
