using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.Storage;
using Skyrope.Scenarios;
using Xunit;

namespace Skyrope.Game.Tests.session;

/// <summary>
/// A player changes a key in the menu's settings by pressing the row and then the new key on the keyboard, and the
/// game takes it at once and after a restart. The menu and the game are driven through their buttons; the keys
/// go in through the input device, as a keyboard's would.
/// </summary>
public sealed class KeyRebindingTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "skyrope-rebind-" + Guid.NewGuid().ToString("N"));
    private readonly SettingsStore _previous = StoredSettings.Current;

    public void Dispose()
    {
        StoredSettings.Current.Dispose();
        StoredSettings.Current = _previous;
        Platform.Diagnostics.Log.OpenFile(null);
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    private static void Play(Engine engine, string steps)
    {
        var result = ScenarioRunner.RunHeadless(engine, Scenario.Parse("scenario: part\nsteps:\n" + steps, "rebind.yaml"));
        Assert.True(result.Passed, result.Failure);
    }

    private static void Tap(Engine engine, Key key)
    {
        InputSystem.For(engine).Scripted.TapKey(key);
        for (int i = 0; i < 3; i++) engine.Frame(1f / 60f);
    }

    [Fact]
    public void A_key_put_on_pause_in_the_settings_pauses_the_game_and_the_old_key_no_longer_does()
    {
        using (var engine = GameHost.Boot(new HostOptions { DataDirectory = _dataDir, Headless = true }))
        {
            Play(engine, """
                  - load: MainMenu
                  - frames: 3
                  - set: {path: MenuCanvas/Identity/Prompt/Card/Field, component: UiInputField, member: Text, value: "Rook"}
                  - press: MenuCanvas/Identity/Prompt/Card/Ok
                  - press: MenuCanvas/Main/Settings
                  - press: MenuCanvas/Settings/Card/Tabs/KeysTab
                  - frames: 2
                  - expect: {path: MenuCanvas/Settings/Card/Keys/Pause/Key/Text, component: UiText, member: Text, equals: "ESC"}
                  - press: MenuCanvas/Settings/Card/Keys/Pause/Key
                  - frames: 1
                  - expect: {path: MenuCanvas/Settings/Card/Keys/Listening, active: true}
                """);
            // the key the player presses becomes the pause key; the settings panel stays open while he does
            Tap(engine, Key.P);
            Play(engine, """
                  - expect: {path: MenuCanvas/Settings/Card/Keys/Listening, active: false}
                  - expect: {path: MenuCanvas/Settings, active: true}
                  - expect: {path: MenuCanvas/Settings/Card/Keys/Pause/Key/Text, component: UiText, member: Text, equals: "P"}
                  - expectStored: {key: Binding.Pause, equals: Key.P}
                  - press: MenuCanvas/Settings/Card/Done
                  - load: GamePlay
                  - frames: 5
                  - expect: {path: HUD/PausePanel, active: false}
                """);
            Tap(engine, Key.Escape);
            Play(engine, "  - expect: {path: HUD/PausePanel, active: false}\n");
            Tap(engine, Key.P);
            Play(engine, "  - expect: {path: HUD/PausePanel, active: true}\n");
        }
        StoredSettings.Current.Dispose();
        // a new run of the game keeps the player's key
        using (var engine = GameHost.Boot(new HostOptions { DataDirectory = _dataDir, Headless = true }))
        {
            Play(engine, """
                  - load: GamePlay
                  - frames: 5
                """);
            Tap(engine, Key.P);
            Play(engine, "  - expect: {path: HUD/PausePanel, active: true}\n");
        }
    }

    [Fact]
    public void Escape_while_waiting_for_a_key_keeps_the_old_one_and_a_shared_key_is_named_in_a_warning()
    {
        using var engine = GameHost.Boot(new HostOptions { DataDirectory = _dataDir, Headless = true });
        Play(engine, """
              - load: MainMenu
              - frames: 3
              - press: MenuCanvas/Main/Settings
              - press: MenuCanvas/Settings/Card/Tabs/KeysTab
              - press: MenuCanvas/Settings/Card/Keys/Zip/Key
              - frames: 1
            """);
        Tap(engine, Key.Escape);
        Play(engine, """
              - expect: {path: MenuCanvas/Settings/Card/Keys/Zip/Key/Text, component: UiText, member: Text, equals: "Q"}
              - expect: {path: MenuCanvas/Settings, active: true}
              - expect: {path: MenuCanvas/Settings/Card/Keys/Warning, active: false}
              - press: MenuCanvas/Settings/Card/Keys/Zip/Key
              - frames: 1
            """);
        Tap(engine, Key.E);
        Play(engine, """
              - expect: {path: MenuCanvas/Settings/Card/Keys/Zip/Key/Text, component: UiText, member: Text, equals: "E"}
              - expect: {path: MenuCanvas/Settings/Card/Keys/Warning, active: true}
              - expect: {path: MenuCanvas/Settings/Card/Keys/Warning, component: UiText, member: Text, contains: "E IS ON SKY SWING AND ZIP"}
              - press: MenuCanvas/Settings/Card/Keys/Reset
              - expect: {path: MenuCanvas/Settings/Card/Keys/Zip/Key/Text, component: UiText, member: Text, equals: "Q"}
              - expect: {path: MenuCanvas/Settings/Card/Keys/Warning, active: false}
            """);
    }

    [Fact]
    public void The_map_key_opens_and_closes_the_full_map_in_the_city()
    {
        using var engine = GameHost.Boot(new HostOptions { DataDirectory = _dataDir, Headless = true });
        Play(engine, """
              - load: GamePlay
              - frames: 5
              - expect: {path: HUD/FullMapPanel, active: false}
            """);
        Tap(engine, Key.M);
        Play(engine, """
              - expect: {path: HUD/FullMapPanel, active: true}
              - expect: {path: MapCamera, component: Camera, member: OrthographicSize, equals: 190}
            """);
        Tap(engine, Key.M);
        Play(engine, "  - expect: {path: HUD/FullMapPanel, active: false}\n");
    }
}
