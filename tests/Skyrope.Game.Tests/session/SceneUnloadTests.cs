using Skyrope.Platform.Core;
using Skyrope.Platform.Scenes;
using Skyrope.Platform.Storage;
using Xunit;

namespace Skyrope.Game.Tests.session;

/// <summary>A level the game has left is let go of whole: nothing of it outlives the switch to the next scene.</summary>
public sealed class SceneUnloadTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Every_scene_the_monkey_left_is_collected_once_the_menu_has_run()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "skyrope-unload-" + Guid.NewGuid().ToString("N"));
        var previous = StoredSettings.Current;
        try
        {
            using var engine = GameHost.Boot(new HostOptions { DataDirectory = dataDir, Headless = true, Seed = 1 });
            var left = new List<WeakReference>();
            void Note(Scene s) => left.Add(new WeakReference(s));
            engine.Scenes.Loaded += Note;
            // the monkey's play: fights, missions started and ended, restarts, the menu and back, sounds, cars
            MonkeyPlay.RunHeadless(engine, 120, seed: 1);
            engine.Scenes.Loaded -= Note;
            engine.Scenes.LoadNow("MainMenu");
            // (the physics library lets go of its stale slots a few at a time, one step after another)
            for (int i = 0; i < 600; i++) engine.Frame(Frame);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var alive = left.Select(w => w.Target).OfType<Scene>().ToList();
            if (alive.Count > 0)
                Assert.Fail($"{alive.Count} of the {left.Count} scenes left ({string.Join(", ", alive.Select(a => a.Name))}) are still held:\n  " +
                            string.Join("\n---\n  ", HeapPaths.To(alive, 12, ("engine", engine))));
            Assert.True(left.Count > 2, $"the monkey only loaded {left.Count} scenes");
        }
        finally
        {
            StoredSettings.Current.Dispose();
            StoredSettings.Current = previous;
            Platform.Diagnostics.Log.OpenFile(null);
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
