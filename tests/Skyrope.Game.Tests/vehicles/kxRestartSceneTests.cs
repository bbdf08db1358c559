/*
 * Checks the development keys of a scene component by tapping them on a scripted keyboard in a
 * registered scene. The constructor registers the scene's builder, each test sets the development
 * switch before loading the scene, and Tap then feeds keys and runs frames. The tests share the
 * count of scene builds, which tells a reload from a scene that merely went on running.
 */
using Skyrope.Game.vehicles;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.Rendering;
using Xunit;

namespace Skyrope.Game.Tests.vehicles;

public sealed class kxRestartSceneTests : GameFixture
{
    private readonly ScriptedInputDevice _keys;
    /// <summary>
    /// Goes up each time the builder runs: 1 after the first load, 2 after a reload.
    /// </summary>
    private int _builds;

    public kxRestartSceneTests()
    {
        _keys = InputSystem.For(Engine).Scripted;
        Engine.Scenes.Register("DevYard", scene =>
        {
            _builds++;
            var hero = new SceneObject("Hero");
            var health = hero.AddComponent<HealthController>();
            health.MaxHealth = 100;
            new SceneObject("Dev").AddComponent<kxRestartScene>().character = health;
        });
    }

    public override void Dispose()
    {
        // The switch is static and outlives the engine, so leaving it on would leak into later
        // tests.
        DevelopmentAids.Enabled = false;
        base.Dispose();
    }

    private void Tap(Key key)
    {
        _keys.TapKey(key);
        // The tap only takes effect once frames run; asserting straight after TapKey would be too
        // early.
        Engine.Run(2);
    }

    /// <summary>
    /// Looked up on each use, because a reload builds a new hero and a kept reference would still
    /// point at the old, dead one.
    /// </summary>
    private HealthController Hero => Engine.Find("Hero")!.GetComponent<HealthController>()!;

    [Fact]
    public void Without_the_development_switch_the_keys_do_nothing()
    {
        DevelopmentAids.Enabled = false;
        Engine.Scenes.LoadNow("DevYard");
        Engine.Run(1);
        Tap(Key.Home);
        Tap(Key.Delete);
        Tap(Key.Insert);
        Assert.False(Hero.IsDead);
        Assert.Equal(1f, Engine.Time.Scale);
        Assert.Equal(1, _builds);
        Assert.False(DebugLines.For(Engine).Enabled);
    }

    [Fact]
    public void With_it_Home_kills_the_character_Delete_stops_and_restarts_time_and_Insert_reloads_the_scene()
    {
        DevelopmentAids.Enabled = true;
        Engine.Scenes.LoadNow("DevYard");
        Engine.Run(1);
        // No key has been tapped yet: loading with the switch on is enough to turn the debug lines
        // on.
        Assert.True(DebugLines.For(Engine).Enabled);

        Tap(Key.Delete);
        Assert.Equal(0f, Engine.Time.Scale);
        Tap(Key.Delete);
        Assert.Equal(1f, Engine.Time.Scale);

        Tap(Key.Home);
        Assert.True(Hero.IsDead);

        Tap(Key.Insert);
        Assert.Equal(2, _builds);
        Assert.False(Hero.IsDead);                              // a fresh copy of the scene
    }
}
