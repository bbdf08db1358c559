/*
 * Times the same city through the engine's physics layer and through direct calls to Jitter2, and
 * prints the layer's cost as a ratio. City holds the seeded scene and the steering rule that
 * LayerRun and RawRun share, so their figures can be compared. Run warms both up, measures them in
 * alternating rounds and keeps the best figures. Afterwards Crowds builds a fresh engine for each
 * crowd size and reads the layer's own timing to see how its cost per character grows. Counters
 * are cleared between rounds, but the bodies walk on from where they were.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using JBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Skyrope.Platform.Physics.RigidBody;

namespace Skyrope.Bench;

/// <summary>
/// The physics layer against the physics library alone on the same city: static building boxes, moving bodies
/// steered every step like walking characters, and a load of ray casts and sphere overlaps per step.
/// </summary>
public sealed class PhysicsBench : IBench
{
    /// <summary>
    /// Overlap query i is centred on mover i in both runs, so Overlaps must not exceed Movers.
    /// </summary>
    private const int Buildings = 2000, Movers = 200, Rays = 1000, Overlaps = 200;
    /// <summary>
    /// Step is both the engine's step length and the length of each frame given to it, so that one
    /// frame stands for one physics step. The per-step figures divide by the number of frames and
    /// rely on that.
    /// </summary>
    private const float Step = 0.02f, RayLength = 50f, OverlapRadius = 3f;
    /// <summary>
    /// At 0.02 s a step this is 4 s of simulated warm-up and 10 s in each of the three rounds.
    /// </summary>
    private const int Warmup = 200, Measured = 500, Rounds = 3;

    public string Name => "physics";
    public string Summary => $"{Buildings} static boxes, {Movers} bodies, {Rays} rays + {Overlaps} sphere overlaps per step: layer vs the physics library alone";

    public int Run(string[] args)
    {
        var scene = new City(12345);
        Console.WriteLine($"physics: {Buildings} static boxes, {Movers} dynamic bodies, {Rays} ray casts and {Overlaps} sphere overlaps per step, one core");

        var layer = new LayerRun(scene);
        var raw = new RawRun(scene);
        layer.Run(Warmup);
        raw.Run(Warmup);
        // Times start at the largest double and bytes at 0, because Best takes the lower time and
        // the higher byte count; the first round then replaces them.
        Figures best = new(double.MaxValue, 0, 0, double.MaxValue), bestRaw = new(double.MaxValue, 0, 0, double.MaxValue);
        // Taking turns within a round spreads a slow spell of the machine over both sides.
        // Measuring one side completely before the other would let such a spell skew the ratio.
        for (int r = 0; r < Rounds; r++)
        {
            best = Figures.Best(best, layer.Measure(Measured));
            bestRaw = Figures.Best(bestRaw, raw.Measure(Measured));
        }
        // Each side keeps its own minimum, so the two times divided here may come from different
        // rounds.
        double ratio = best.MsPerStep / bestRaw.MsPerStep;
        double queryRatio = best.QueryMs / bestRaw.QueryMs;
        Console.WriteLine($"  layer        {best.MsPerStep,7:0.000} ms/step   {best.BytesPerStep,6} B/step   queries {best.QueryMs,6:0.000} ms   hits {best.Hits}");
        Console.WriteLine($"  library only {bestRaw.MsPerStep,7:0.000} ms/step   {bestRaw.BytesPerStep,6} B/step   queries {bestRaw.QueryMs,6:0.000} ms   hits {bestRaw.Hits}");
        Console.WriteLine($"  ratio        {ratio,7:0.00}x (aim 1.20x or less)   queries {queryRatio:0.00}x");
        Console.WriteLine($"  budget       {(best.MsPerStep <= 4.0 ? "within" : "over")} 4 ms per step");
        // The query bytes are the total of the worst single round, set against that round's 1000 *
        // 500 + 200 * 500 = 600000 queries.
        Console.WriteLine($"  allocation   {layer.QueryBytes} B by {(long)Rays * Measured + (long)Overlaps * Measured} measured queries; per step {best.BytesPerStep} B with the layer, {bestRaw.BytesPerStep} B by the library alone");
        // Disposed here so that this engine is gone before the crowds create theirs.
        layer.Dispose();
        Crowds(args);
        return 0;
    }

    // ---- the cost per character as the crowd grows -------------------------------------------------------

    private static readonly int[] CrowdSizes = { 20, 100, 300 };

    /// <summary>
    /// Characters like the game's fighters beside the same city: a capsule body turned by code every step, a sensing
    /// trigger sphere on a child, a chain of bones animated every step, a ground ray and a sphere overlap each. The
    /// layer's bookkeeping per character should stay flat as the crowd grows.
    /// </summary>
    private static void Crowds(string[] args)
    {
        // The fallback 0 selects the standard sizes. A positive count runs that size alone, and
        // its growth then reads 1.00x because it is its own baseline.
        int only = AnimationBench.IntArg(args, "--enemies", 0);
        var sizes = only > 0 ? new[] { only } : CrowdSizes;
        Console.WriteLine("crowd: characters turned by code, a trigger child, animated bones, a ray and an overlap each per step");
        double first = 0;
        foreach (int count in sizes)
        {
            using var crowd = new Crowd(new City(777), count);
            crowd.Run(Warmup);
            PhysicsTiming best = default;
            for (int r = 0; r < Rounds; r++)
            {
                var t = crowd.Measure(Measured);
                // A default timing has Steps 0, which marks that no round is stored yet. The whole
                // timing of the round with the cheapest layer is kept, so the library time and
                // ratio printed belong to that round, unlike Figures.Best, which picks field by
                // field.
                if (best.Steps == 0 || t.LayerMsPerStep < best.LayerMsPerStep) best = t;
            }
            // Milliseconds per step become microseconds per character: 0.3 ms for 100 characters
            // is 3 us.
            double perCharacter = best.LayerMsPerStep * 1000.0 / count;
            if (first == 0) first = perCharacter;
            Console.WriteLine($"  {count,4} characters: layer {best.LayerMsPerStep,7:0.000} ms/step, library {best.LibraryMsPerStep,7:0.000} ms/step, " +
                              $"ratio {best.Ratio,5:0.00}x, layer per character {perCharacter,6:0.00} us ({perCharacter / first:0.00}x the first; aim 1.50x or less)");
        }
    }

    /// <summary>
    /// Owns one engine filled with walkers. The engine has to be created first, because the scene
    /// objects take no engine argument and go into the running one.
    /// </summary>
    private sealed class Crowd : IDisposable
    {
        private readonly Engine _engine;
        private readonly PhysicsWorld _world;

        public Crowd(City city, int count)
        {
            _engine = new Engine(new EngineOptions { StepLength = Step });
            // the crowd gathers on open ground beside the city, so every size meets the same surroundings
            city.BuildStatics(new Vector3(0, -0.5f, 250), new Vector3(1000, 1, 1500));
            var walkers = new CrowdWalker[count];
            for (int i = 0; i < count; i++)
            {
                var o = new SceneObject("Character");
                // Rows of 20 at 4 m spacing, from x -40 to 36 and from z 520 on, so 300 characters
                // end at z 576. The last row of buildings is centred on z 430, and the ground
                // reaches z 1000.
                o.Transform.Position = new Vector3((i % 20) * 4f - 40f, 0.05f, (i / 20) * 4f + 520f);
                var cap = o.AddComponent<CapsuleCollider>();
                cap.Radius = 0.4f;
                cap.Height = 1.8f;
                // A centre at half the height puts the capsule's bottom at the object's origin,
                // which starts 0.05 m above the ground.
                cap.Center = new Vector3(0, 0.9f, 0);
                var rb = o.AddComponent<RigidBody>();
                rb.Mass = 70f;
                // Contacts cannot tip or spin the body; the walker sets its rotation itself.
                rb.FrozenAxes = FreezeAxes.RotationX | FreezeAxes.RotationY | FreezeAxes.RotationZ;
                var bones = new Transform[12];
                Transform parent = o.Transform;
                for (int b = 0; b < bones.Length; b++)
                {
                    var bone = new SceneObject("Bone" + b);
                    // Bones 0, 4 and 8 hang from the character and the others from the bone before
                    // them, which makes three chains of four.
                    bone.Transform.SetParent(b % 4 == 0 ? o.Transform : parent, false);
                    bone.Transform.LocalPosition = new Vector3(0, 0.3f, 0.05f);
                    bones[b] = bone.Transform;
                    parent = bone.Transform;
                }
                var sense = new SceneObject("Sense");
                sense.Transform.SetParent(o.Transform, false);
                sense.Transform.LocalPosition = new Vector3(0, 1f, 0.5f);
                var sphere = sense.AddComponent<SphereCollider>();
                sphere.Radius = 1f;
                sphere.IsTrigger = true;
                walkers[i] = o.AddComponent<CrowdWalker>();
                walkers[i].bones = bones;
                walkers[i].index = i;
            }
            _world = PhysicsWorld.Of(_engine);
        }

        public void Run(int steps)
        {
            for (int i = 0; i < steps; i++) _engine.Frame(Step);
        }

        public PhysicsTiming Measure(int steps)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // Drops what the warm-up and earlier rounds added, so the timing returned covers these
            // steps alone.
            _world.ResetTiming();
            Run(steps);
            return _world.Timing;
        }

        public void Dispose() => _engine.Dispose();
    }

    /// <summary>One character's game code each step: steer and turn the body, animate the bones, look around.</summary>
    private sealed class CrowdWalker : Component
    {
        [NonSerialized] public Transform[] bones = Array.Empty<Transform>();
        [NonSerialized] public int index;
        [NonSerialized] private int _step;
        [NonSerialized] private RigidBody? _body;
        [NonSerialized] private readonly Collider[] _found = new Collider[16];

        protected override void OnPhysicsStep()
        {
            // Looked up at the first step and then kept; Crowd adds the body before the walker, so
            // it is there by then.
            _body ??= GetComponent<RigidBody>();
            _step++;
            var v = City.Steer(_step, index, _body!.Velocity.Y);
            _body.Velocity = v;
            // The horizontal part of the steering is always 3 m/s long, so the look direction is
            // never zero. The fall speed is left out to keep the character upright.
            _body.Rotation = MathUtil.LookRotation(new Vector3(v.X, 0, v.Z), Vector3.UnitY);
            // Up to 0.3 radians, the same for all bones. As the turns add up along a chain, its
            // fourth bone can lean 1.2 radians from the body.
            float swing = MathF.Sin(_step * 0.2f + index) * 0.3f;
            for (int b = 0; b < bones.Length; b++) bones[b].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing);
            var p = Transform.Position;
            // The ray starts 0.5 m above the origin and reaches 1 m below it. The results of both
            // queries are dropped, since only their cost is wanted here.
            PhysicsQuery.Raycast(p + new Vector3(0, 0.5f, 0), -Vector3.UnitY, out _, 1.5f);
            PhysicsQuery.OverlapSphere(p + new Vector3(0, 1f, 0), 2f, _found);
        }
    }

    private readonly record struct Figures(double MsPerStep, long BytesPerStep, long Hits, double QueryMs)
    {
        /// <summary>
        /// Keeps the lowest times but the highest allocation, so a round that allocated still shows
        /// after one that did not. Hits are neither summed nor compared: they are those of b, the
        /// later round.
        /// </summary>
        public static Figures Best(Figures a, Figures b) => new(Math.Min(a.MsPerStep, b.MsPerStep), Math.Max(a.BytesPerStep, b.BytesPerStep), b.Hits, Math.Min(a.QueryMs, b.QueryMs));
    }

    /// <summary>The shared scene description, so both runs build the same world.</summary>
    private sealed class City
    {
        public readonly (Vector3 center, Vector3 size)[] Boxes = new (Vector3, Vector3)[Buildings];
        public readonly (Vector3 pos, int kind)[] Bodies = new (Vector3, int)[Movers];
        public readonly Vector3[] RayOrigins = new Vector3[Rays];
        public readonly Vector3[] RayDirections = new Vector3[Rays];

        public City(int seed)
        {
            // Buildings, bodies and rays draw from this one generator in turn, so an extra draw in
            // an early loop changes everything after it.
            var rnd = new Random(seed);
            for (int i = 0; i < Buildings; i++)
            {
                float h = 5f + (float)rnd.NextDouble() * 40f;
                // A grid 45 wide at 20 m spacing: building 100 has gx 10 and gz 2 and stands at x
                // -250, z -410. The 2000 buildings fill 44 rows and 20 places of the next.
                int gx = i % 45, gz = i / 45;
                Boxes[i] = (new Vector3(gx * 20 - 450, h / 2, gz * 20 - 450), new Vector3(8, h, 8));
            }
            for (int i = 0; i < Movers; i++)
                Bodies[i] = (new Vector3(rnd.Next(-440, 440) / 20 * 20 + 10, 1f + (float)rnd.NextDouble() * 2f, rnd.Next(-440, 440) / 20 * 20 + 10), i % 3);
            for (int i = 0; i < Rays; i++)
            {
                RayOrigins[i] = new Vector3(rnd.Next(-450, 450), 1.5f, rnd.Next(-450, 450));
                // The fixed -0.1 keeps the vector from being zero before it is normalised and
                // tilts each ray down. From 1.5 m up it meets the ground after at most about 10.7
                // m, well inside RayLength, if nothing stands in the way first.
                RayDirections[i] = Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, -0.1f, (float)rnd.NextDouble() - 0.5f));
            }
        }

        /// <summary>The ground and the buildings as static colliders in the running engine.</summary>
        public void BuildStatics(Vector3 groundCenter, Vector3 groundSize)
        {
            var ground = new SceneObject("Ground");
            ground.Transform.Position = groundCenter;
            ground.AddComponent<BoxCollider>().Size = groundSize;
            foreach (var (c, s) in Boxes)
            {
                var o = new SceneObject("Building");
                o.Transform.Position = c;
                o.AddComponent<BoxCollider>().Size = s;
            }
        }

        /// <summary>The steering every mover gets at a step: walking in slow circles, keeping its fall speed.</summary>
        public static Vector3 Steer(int step, int i, float vy)
        {
            // The angle grows by 0.01 radians a step, or 0.5 a second, so at 3 m/s the circle has
            // a radius of about 6 m and takes some 628 steps. Adding i gives each body a different
            // heading, and passing vy through leaves falling to the simulation.
            float a = step * 0.01f + i;
            return new Vector3(MathF.Sin(a) * 3f, vy, MathF.Cos(a) * 3f);
        }
    }

    // ---- through the layer -------------------------------------------------------------------------------

    private sealed class LayerRun : IDisposable
    {
        private readonly Engine _engine;
        private readonly Driver _driver;

        public LayerRun(City city)
        {
            _engine = new Engine(new EngineOptions { StepLength = Step });
            city.BuildStatics(new Vector3(0, -0.5f, 0), new Vector3(1000, 1, 1000));
            var bodies = new RigidBody[Movers];
            for (int i = 0; i < Movers; i++)
            {
                var (p, kind) = city.Bodies[i];
                var o = new SceneObject("Mover");
                o.Transform.Position = p;
                // Kind 0 is a sphere, 1 a box and the rest capsules. RawRun builds its own shapes
                // for the same kinds, so a size changed here must change there too.
                if (kind == 0) o.AddComponent<SphereCollider>().Radius = 0.5f;
                else if (kind == 1) o.AddComponent<BoxCollider>();
                else { var cap = o.AddComponent<CapsuleCollider>(); cap.Radius = 0.4f; cap.Height = 1.8f; }
                bodies[i] = o.AddComponent<RigidBody>();
                bodies[i].Mass = 1f;
            }
            var d = new SceneObject("Driver");
            _driver = d.AddComponent<Driver>();
            // Both fields must be set before the first frame, because the driver's step reads city
            // without a null check.
            _driver.bodies = bodies;
            _driver.city = city;
        }

        public void Run(int steps)
        {
            for (int i = 0; i < steps; i++) _engine.Frame(Step);
        }

        public Figures Measure(int steps)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // The driver's step count is left alone, so the steering carries on from the last
            // round and does not jump back.
            _driver.hits = 0;
            _driver.queryTicks = 0;
            _driver.queryBytes = 0;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            Run(steps);
            sw.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            // Kept as an undivided total because bytes / steps below is an integer division, which
            // would show 499 bytes over 500 steps as 0.
            QueryBytes = Math.Max(QueryBytes, _driver.queryBytes);
            return new Figures(sw.Elapsed.TotalMilliseconds / steps, bytes / steps, _driver.hits, _driver.queryTicks * 1000.0 / Stopwatch.Frequency / steps);
        }

        /// <summary>Bytes the queries of one measured round allocated (should stay 0).</summary>
        public long QueryBytes { get; private set; }

        public void Dispose() => _engine.Dispose();
    }

    /// <summary>Steers the movers and runs the queries each physics step, as game code would.</summary>
    private sealed class Driver : Component
    {
        [NonSerialized] public RigidBody[] bodies = Array.Empty<RigidBody>();
        [NonSerialized] public City city = null!;
        [NonSerialized] public long hits, queryTicks, queryBytes;
        [NonSerialized] private int _step;
        [NonSerialized] private readonly Collider[] _found = new Collider[64];

        protected override void OnPhysicsStep()
        {
            _step++;
            for (int i = 0; i < bodies.Length; i++)
            {
                var b = bodies[i];
                b.Velocity = City.Steer(_step, i, b.Velocity.Y);
            }
            // The byte and tick readings enclose the queries alone. The steering above counts in
            // the step time but not in the query figures.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            var origins = city.RayOrigins;
            var dirs = city.RayDirections;
            for (int i = 0; i < origins.Length; i++)
                if (PhysicsQuery.Raycast(origins[i], dirs[i], out _, RayLength)) hits++;
            // Adds the number of colliders found, not one per query; RawRun likewise counts each
            // overlapping shape.
            for (int i = 0; i < Overlaps; i++)
                hits += PhysicsQuery.OverlapSphere(bodies[i].Position, OverlapRadius, _found);
            queryTicks += Stopwatch.GetTimestamp() - t0;
            queryBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
    }

    // ---- the physics library alone ---------------------------------------------------------------------------

    private sealed class RawRun
    {
        private readonly World _world = new();
        private readonly JBody[] _bodies = new JBody[Movers];
        private readonly City _city;
        private readonly List<IDynamicTreeProxy> _candidates = new(256);
        private long _hits, _queryTicks;
        private int _step;

        public RawRun(City city)
        {
            _city = city;
            var ground = _world.CreateRigidBody();
            ground.MotionType = MotionType.Static;
            ground.AddShape(new BoxShape(1000, 1, 1000));
            ground.Position = new JVector(0, -0.5f, 0);
            foreach (var (c, s) in city.Boxes)
            {
                var b = _world.CreateRigidBody();
                b.MotionType = MotionType.Static;
                b.AddShape(new BoxShape(s.X, s.Y, s.Z));
                b.Position = new JVector(c.X, c.Y, c.Z);
            }
            for (int i = 0; i < Movers; i++)
            {
                var (p, kind) = city.Bodies[i];
                var b = _world.CreateRigidBody();
                // The library's capsule takes the length of its straight part: 1.0 plus two caps
                // of 0.4 equals the layer's height of 1.8.
                RigidBodyShape shape = kind == 0 ? new SphereShape(0.5f) : kind == 1 ? new BoxShape(1f) : new CapsuleShape(0.4f, 1.0f);
                b.AddShape(shape);
                // Comes after the shape is added, since the inertia is worked out from the shapes
                // on the body.
                b.SetMassInertia(1f);
                b.Position = new JVector(p.X, p.Y, p.Z);
                // the layer's defaults: no linear drag, angular drag 0.05, contact friction 0.5
                b.Damping = (0f, 1f - 1f / (1f + 0.05f * Step));
                b.Friction = 0.5f;
                _bodies[i] = b;
            }
        }

        public void Run(int steps)
        {
            for (int s = 0; s < steps; s++) StepOnce();
        }

        private void StepOnce()
        {
            _step++;
            for (int i = 0; i < _bodies.Length; i++)
            {
                var b = _bodies[i];
                var v = City.Steer(_step, i, b.Velocity.Y);
                b.Velocity = new JVector(v.X, v.Y, v.Z);
            }
            // The queries run before the world step and see the positions the last step left. The
            // clock is read again before the step, so its cost stays out of the query time.
            long t0 = Stopwatch.GetTimestamp();
            var tree = _world.DynamicTree;
            var origins = _city.RayOrigins;
            var dirs = _city.RayDirections;
            for (int i = 0; i < origins.Length; i++)
            {
                var o = origins[i];
                var d = dirs[i];
                if (tree.RayCast(new JVector(o.X, o.Y, o.Z), new JVector(d.X, d.Y, d.Z), RayLength, null, null, out _, out _, out _)) _hits++;
            }
            var sphere = SupportPrimitives.CreateSphere(OverlapRadius);
            var identity = JQuaternion.Identity;
            for (int i = 0; i < Overlaps; i++)
            {
                var c = _bodies[i].Position;
                var box = new JBoundingBox(c - new JVector(OverlapRadius), c + new JVector(OverlapRadius));
                // Query adds to the list, so leftovers from the last sphere would be counted again
                // without this. Reusing the list avoids a new one per query.
                _candidates.Clear();
                // The box is a coarse first pass that covers more than the sphere. A small shape
                // 2.5 m away on all three axes is about 4.3 m off: it lies in the box but fails
                // the exact test below.
                tree.Query(_candidates, box);
                for (int k = 0; k < _candidates.Count; k++)
                {
                    // A proxy that is not a body's shape has no body position and orientation to
                    // test with.
                    if (_candidates[k] is not RigidBodyShape shape) continue;
                    ref var data = ref shape.RigidBody.Data;
                    // The mover's own shape surrounds the sphere's centre, so it counts as a hit
                    // too.
                    if (NarrowPhase.Overlap(sphere, shape, identity, data.Orientation, c, data.Position)) _hits++;
                }
            }
            _queryTicks += Stopwatch.GetTimestamp() - t0;
            // False keeps the step on the calling thread. The allocation count in Measure covers
            // the current thread only, so work on other threads would be missing from it.
            _world.Step(Step, false);
        }

        public Figures Measure(int steps)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            _hits = 0;
            _queryTicks = 0;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            Run(steps);
            sw.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            // The same formula as in LayerRun.Measure; both must stay alike for the ratios to mean
            // anything.
            return new Figures(sw.Elapsed.TotalMilliseconds / steps, bytes / steps, _hits, _queryTicks * 1000.0 / Stopwatch.Frequency / steps);
        }
    }
}
