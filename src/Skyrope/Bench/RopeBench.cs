using System.Diagnostics;
using Skyrope.Game.traversal;
using Skyrope.Platform.Core;

namespace Skyrope.Bench;

/// <summary>
/// The rope's cost and pace on the rope course: the hero chains sky ropes along the avenue (a new rope every 25 m)
/// while the frames are timed and their allocations counted, against the same number of frames with the hero
/// standing still. Allocations are split between the frames that throw a new rope and the frames in between.
/// </summary>
public sealed class RopeBench : IBench
{
    public string Name => "rope";
    public string Summary => "rope course: frame cost and allocations while swinging, and the time of 300 m of sky swings";

    private const float FrameTime = 1f / 60f;
    private const float RopeEvery = 25f, Leg = 300f;

    public int Run(string[] args)
    {
        var data = Path.Combine(Path.GetTempPath(), "skyrope-bench-rope-" + Environment.ProcessId);
        try
        {
            using var engine = GameHost.Boot(new HostOptions { DataDirectory = data, Headless = true });
            engine.Scenes.LoadNow("RopeCourse");
            var hero = engine.Find("Player") ?? throw new InvalidOperationException("the rope course has no Player");
            var gun = engine.Find("Player/Rope")?.GetComponent<GrapplingGun>() ?? throw new InvalidOperationException("the hero has no rope gun");
            engine.Run(120, FrameTime); // settle on the street: first-active steps, JIT
            // one rope thrown and let go before measuring makes the one-time things (the rope sounds, the animation
            // event lookup); then the hero goes back to the start of the avenue
            gun.StartGrappleForSky();
            engine.Run(40, FrameTime);
            gun.StartGrappleForSky();
            engine.Run(240, FrameTime);
            var body = hero.GetComponent<Platform.Physics.RigidBody>()!;
            body.Position = new System.Numerics.Vector3(0f, 0.05f, 0f);
            body.Velocity = System.Numerics.Vector3.Zero;
            engine.Run(120, FrameTime);

            var stand = Stopwatch.StartNew();
            long standBytes = GC.GetAllocatedBytesForCurrentThread();
            const int standFrames = 600;
            for (int i = 0; i < standFrames; i++) engine.Frame(FrameTime);
            stand.Stop();
            standBytes = GC.GetAllocatedBytesForCurrentThread() - standBytes;

            double start = engine.Time.Now;
            float next = RopeEvery;
            int frames = 0, ropes = 1, quietFrames = 0;
            long ropeBytes = 0, quietBytes = 0;
            var swing = new Stopwatch();
            long b = GC.GetAllocatedBytesForCurrentThread();
            gun.StartGrappleForSky();
            ropeBytes += GC.GetAllocatedBytesForCurrentThread() - b;
            while (hero.Transform.Position.Z < Leg && engine.Time.Now - start < 60)
            {
                b = GC.GetAllocatedBytesForCurrentThread();
                bool throwing = hero.Transform.Position.Z >= next;
                swing.Start();
                if (throwing)
                {
                    next += RopeEvery;
                    ropes++;
                    gun.StartGrappleForSky();
                    gun.StartGrappleForSky();
                }
                engine.Frame(FrameTime);
                swing.Stop();
                frames++;
                long used = GC.GetAllocatedBytesForCurrentThread() - b;
                if (throwing) ropeBytes += used;
                else { quietBytes += used; quietFrames++; }
            }
            double seconds = engine.Time.Now - start;

            double standUs = stand.Elapsed.TotalMilliseconds * 1000.0 / standFrames;
            double swingUs = swing.Elapsed.TotalMilliseconds * 1000.0 / Math.Max(1, frames);
            const double frameBudgetUs = 1e6 / 60.0;
            Console.WriteLine($"standing: {standUs:F1} us per frame, {standBytes / (double)standFrames:F1} bytes allocated per frame");
            Console.WriteLine($"swinging: {swingUs:F1} us per frame over {frames} frames");
            Console.WriteLine($"  between ropes: {quietBytes / (double)Math.Max(1, quietFrames):F1} bytes allocated per frame ({quietFrames} frames)");
            Console.WriteLine($"  a new rope: {ropeBytes / (double)ropes / 1024.0:F1} KB allocated ({ropes} ropes: the joint, the routines, the sound sources)");
            Console.WriteLine($"rope share: {(swingUs - standUs) / frameBudgetUs * 100:F2}% of a 60 fps frame");
            Console.WriteLine($"{Leg:0} m of sky swings: {seconds:F2} s of game time ({Leg / seconds:F1} m/s)");
            return 0;
        }
        finally
        {
            Platform.Storage.StoredSettings.Current.Dispose();
            Platform.Diagnostics.Log.OpenFile(null);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
