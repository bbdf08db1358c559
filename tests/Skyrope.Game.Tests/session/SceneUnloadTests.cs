using System.Runtime.CompilerServices;
using Skyrope.Platform.Core;
using Skyrope.Platform.Storage;
using Xunit;

namespace Skyrope.Game.Tests.session;

/// <summary>A level the game has left is let go of whole: nothing of it outlives the switch to the next scene.</summary>
public sealed class SceneUnloadTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_played_GamePlay_scene_is_collected_after_a_restart_and_a_return_to_the_menu()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "skyrope-unload-" + Guid.NewGuid().ToString("N"));
        var previous = StoredSettings.Current;
        try
        {
            using var engine = GameHost.Boot(new HostOptions { DataDirectory = dataDir, Headless = true, Seed = 3 });
            // the monkey's play fills the level's registries: fights, missions started and ended, sounds, cars
            var played = Keep(() => MonkeyPlay.RunHeadless(engine, 20, seed: 3), engine);
            engine.Scenes.LoadNow("GamePlay");
            var restarted = Keep(() => { for (int i = 0; i < 120; i++) engine.Frame(Frame); }, engine);
            engine.Scenes.LoadNow("MainMenu");
            // (the physics library lets go of its stale slots a few at a time, one step after another)
            for (int i = 0; i < 600; i++) engine.Frame(Frame);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var alive = played.Concat(restarted).Where(k => k.kept.IsAlive).ToList();
            if (alive.Count > 0)
                Assert.Fail($"{string.Join(", ", alive.Take(6).Select(a => a.what))} of a level left behind are still held:\n  " +
                            string.Join("\n---\n  ", HeapPaths.To(alive.Select(a => a.kept.Target!), 12, ("engine", engine))));
        }
        finally
        {
            StoredSettings.Current.Dispose();
            StoredSettings.Current = previous;
            Platform.Diagnostics.Log.OpenFile(null);
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>Plays, then names the hero and every root of the level as it stands; no local outlives the call.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string what, WeakReference kept)> Keep(Action play, Engine engine)
    {
        play();
        var kept = new List<(string what, WeakReference kept)>();
        var hero = SceneObject.Find("Player") ?? throw new InvalidOperationException("GamePlay has no hero");
        kept.Add(("the hero", new WeakReference(hero)));
        foreach (var root in engine.Scenes.ActiveScene.Roots) kept.Add(($"'{root.Name}'", new WeakReference(root)));
        return kept;
    }
}
