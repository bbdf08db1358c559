/*
 * Reports how the car templates handle, then what 30 driven cars cost per physics step. Handling
 * prints figures from CarProvingGround. Cost builds one Streets layout and runs it through
 * LayerRun, which uses the kit's car controllers, and RawRun, which repeats the bodies, wheel
 * casts and tyre forces directly on Jitter2. Both take their inputs from Streets.Drive and are
 * timed by Timed, so the ratio compares like with like only while the two keep the same cars,
 * layout, speed limit and step count.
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
using Skyrope.Platform.VehicleKit;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyrope.Bench;

/// <summary>
/// The physics car: its handling figures on the test grounds, then the cost of 30 cars driving between the
/// buildings of a street grid against the same bodies and wheel casts written straight on the physics library.
/// </summary>
public sealed class CarBench : IBench
{
    private const int Cars = 30, Blocks = 24;
    private const float Step = CarProvingGround.Step;
    /// <summary>
    /// Counted in steps of 0.02 s: 3 s of warm-up, then five rounds of 8 s each.
    /// </summary>
    private const int Warmup = 150, Measured = 400, Rounds = 5;
    private static readonly string[] Templates = { "CarSedan", "CarHatchback", "CarTaxi", "CarVan", "CarPickup" };

    public string Name => "car";
    public string Summary => $"handling of the car templates, and {Cars} physics cars per step against the physics library alone";

    public int Run(string[] args)
    {
        // With --cost the slower handling table is skipped and only the cost comparison runs.
        bool costOnly = args.Contains("--cost");
        if (!costOnly) Handling();
        Cost();
        return 0;
    }

    private static void Handling()
    {
        Console.WriteLine("car handling (fixed 0.02 s physics step, inputs written by script):");
        Console.WriteLine($"  {"template",-13} {"0-100 km/h",11} {"100-0 ABS",10} {"locked",7} {"100-0 no ABS",13} {"corner roll",12} {"upright",8} {"curb 20cm",10} {"drop settle",12} {"slope creep",12} {"150 km/h wall",14} {"roof stays",11}");
        foreach (var t in Templates)
        {
            // Each of these calls builds and disposes its own proving ground, so no figure depends
            // on the one before. A run that times out gives NaN, which is printed as such.
            float accel = CarProvingGround.ZeroToHundred(t);
            // The locked column comes from this run with ABS on; the run without ABS gives only
            // its distance.
            var (brake, locked) = CarProvingGround.BrakingDistance(t);
            var (brakeNoAbs, _) = CarProvingGround.BrakingDistance(t, abs: false);
            var (roll, upright, _) = CarProvingGround.Corner(t);
            var (climbed, curbSeconds) = CarProvingGround.Curb(t);
            float settle = CarProvingGround.Drop(t);
            float creep = CarProvingGround.SlopeCreep(t);
            var (outside, _) = CarProvingGround.Crash(t);
            bool roof = CarProvingGround.StaysOnRoof(t, autoReset: false);
            Console.WriteLine($"  {t,-13} {accel,9:0.00} s {brake,8:0.0} m {(locked ? "yes" : "no"),7} {brakeNoAbs,11:0.0} m {roll,10:0.0} ° {(upright ? "yes" : "NO"),8} {(climbed ? $"{curbSeconds:0.0} s" : "NO"),10} {settle,10:0.00} s {creep * 100f,9:0.00} cm {(outside ? "held" : "THROUGH"),14} {(roof ? "yes" : "NO"),11}");
        }
        Console.WriteLine("  aims: 0-100 in 6-11 s, 100-0 in 45 m or less without locking, no roll-over, curb climbed, settled within 1.5 s, creep under 1 cm in 10 s, no tunnelling, roof stays");
        Console.WriteLine($"  with autoReset on an overturned sedan is {(CarProvingGround.StaysOnRoof("CarSedan", autoReset: true) ? "still on its roof" : "back on its wheels")} after 10 s");
    }

    // ---- cost ------------------------------------------------------------------------------------------

    private static void Cost()
    {
        var city = new Streets();
        (double ms, long bytes) best, bestRaw = (double.MaxValue, 0), bestTemplate;
        var raw = new RawRun(city);
        // Same warm-up as the kit cars, so both sides have taken the same number of steps when
        // measuring starts.
        raw.Run(Warmup);
        int moving;
        float meanSpeed;
        // one engine at a time: the bare cars side by side with the library, then the templates as they ship
        using (var layer = new LayerRun(city, withTriggers: false))
        {
            layer.Run(Warmup);
            best = (double.MaxValue, 0);
            for (int r = 0; r < Rounds; r++)
            {
                // The two sides take turns within a round, so a slow spell of the machine is
                // likely to touch both instead of skewing the ratio.
                var a = layer.Measure(Measured);
                var b = raw.Measure(Measured);
                // Keeps the fastest time, which is the least disturbed one, but the largest
                // allocation, so a single allocating round still shows. Rounds of (0.90 ms, 0 B)
                // and (0.85 ms, 16 B) give (0.85 ms, 16 B).
                best = (Math.Min(best.ms, a.ms), Math.Max(best.bytes, a.bytes));
                bestRaw = (Math.Min(bestRaw.ms, b.ms), Math.Max(bestRaw.bytes, b.bytes));
            }
            // Read here because the engine behind these cars is disposed at the end of the block.
            // They describe the moment after the last round, not an average over it.
            moving = layer.Moving;
            meanSpeed = layer.MeanSpeed;
        }
        using (var template = new LayerRun(city, withTriggers: true))
        {
            template.Run(Warmup);
            bestTemplate = (double.MaxValue, 0);
            for (int r = 0; r < Rounds; r++)
            {
                var c = template.Measure(Measured);
                bestTemplate = (Math.Min(bestTemplate.ms, c.ms), Math.Max(bestTemplate.bytes, c.bytes));
            }
        }
        // Compares best with best: 0.90 ms against 0.75 ms gives 1.20x.
        double ratio = best.ms / bestRaw.ms;
        Console.WriteLine($"car cost: {Cars} cars driving between {Blocks * Blocks} buildings, 4 wheel sphere casts each, one core");
        Console.WriteLine($"  kit cars      {best.ms,7:0.000} ms/step   {best.bytes,6} B/step   (moving {moving}/{Cars}, mean {meanSpeed:0} km/h)");
        Console.WriteLine($"  library only  {bestRaw.ms,7:0.000} ms/step   {bestRaw.bytes,6} B/step");
        Console.WriteLine($"  templates     {bestTemplate.ms,7:0.000} ms/step   {bestTemplate.bytes,6} B/step   (the same cars with their door and hurdle-sensor triggers)");
        Console.WriteLine($"  ratio         {ratio,7:0.00}x (aim 1.30x or less)");
        Console.WriteLine($"  budget        {(best.ms <= 1.5 ? "within" : "over")} 1.5 ms per physics step; {(best.bytes == 0 ? "nothing" : best.bytes + " B")} allocated per step");
    }

    /// <summary>Milliseconds and bytes per step of running that many steps, after a collection.</summary>
    private static (double ms, long bytes) Timed(Action<int> run, int steps)
    {
        // Collecting first keeps garbage left by earlier work from being charged to this run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        run(steps);
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // The byte count is a whole-number division, so 4000 bytes over 400 steps is 10, and less
        // than one byte per step reads as 0.
        return (sw.Elapsed.TotalMilliseconds / steps, bytes / steps);
    }

    /// <summary>The street grid and the cars' starting places, shared by both runs.</summary>
    private sealed class Streets
    {
        public readonly List<(Vector3 center, Vector3 size)> Boxes = new();
        public readonly (Vector3 pos, float yaw)[] Starts = new (Vector3, float)[Cars];

        public Streets()
        {
            // The fixed seed gives both runs, and repeated runs, the same building heights.
            var rnd = new Random(99);
            for (int x = 0; x < Blocks; x++)
                for (int z = 0; z < Blocks; z++)
                {
                    float h = 8f + (float)rnd.NextDouble() * 30f;
                    // Centres lie 40 m apart, from -480 to 440, and blocks are 26 m wide, which
                    // leaves streets of 14 m. Placing the centre at half the height stands the
                    // block on y = 0.
                    Boxes.Add((new Vector3(x * 40 - 480, h / 2, z * 40 - 480), new Vector3(26, h, 26)));
                }
            // Six columns of five cars, each in the middle of a street: x = -460 lies between
            // walls at -467 and -453. Odd cars face -z, and as a row holds six, the cars of one
            // column all face the same way. Car 7 starts at x = -420, z = -400, turned by half a
            // turn.
            for (int i = 0; i < Cars; i++)
                Starts[i] = (new Vector3((i % 6) * 40 - 460, 0.05f, (i / 6) * 40 - 440), (i % 2) * MathF.PI);
        }

        /// <summary>The inputs every car gets at a step: weaving along its lane down its street at city speed.</summary>
        public (float throttle, float steer) Drive(int step, int i, Vector3 position, Vector3 forward)
        {
            // The target line swings 2.5 m to either side of the starting x; adding the index puts
            // the cars out of phase.
            float lane = Starts[i].pos.X + 2.5f * MathF.Sin(step * 0.01f + i);
            // For a car facing -z, right is -x, so the correction changes sign. Zero counts as +1,
            // otherwise a car exactly across the street would get no steering.
            float sign = MathF.Sign(forward.Z == 0f ? 1f : forward.Z);
            // The first term steers toward the lane, the second against the heading already taken,
            // which damps the weave. A car facing +z, 2 m short of its lane with forward.X at 0.2,
            // gets 0.3 - 0.3 = 0.
            float steer = Math.Clamp(((lane - position.X) * 0.15f - forward.X * 1.5f) * sign, -1f, 1f);
            return (0.7f, steer);
        }
    }

    private sealed class LayerRun : IDisposable
    {
        private readonly CarProvingGround _ground = new();
        private readonly CarController[] _cars = new CarController[Cars];
        private readonly Driver _driver;

        public LayerRun(Streets city, bool withTriggers)
        {
            _ground.Ground();
            foreach (var (c, s) in city.Boxes) _ground.Block("Building", c, s);
            for (int i = 0; i < Cars; i++)
            {
                var (p, yaw) = city.Starts[i];
                _cars[i] = _ground.Car("CarSedan", p, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
                // Matches the 50 km/h at which RawRun cuts its drive force, so both sides travel
                // at similar speeds.
                _cars[i].maxspeed = 50f;
                // Off with or without triggers, so the two layer runs differ only in the children
                // switched off below. The template must contain children of these names.
                _cars[i].Transform.Find("Engine")!.Object.SetActive(false);
                _cars[i].Transform.Find("Tyres")!.Object.SetActive(false);
                // the door and hurdle triggers belong to boarding and traffic, not to the car itself
                if (!withTriggers)
                    foreach (var n in new[] { "DoorLeft", "DoorRight", "Sensor" }) _cars[i].Transform.Find(n)!.Object.SetActive(false);
            }
            _driver = new SceneObject("Driver").AddComponent<Driver>();
            // The driver shares this array instead of copying it. Until it is set, the driver's
            // own empty array makes its step do nothing.
            _driver.cars = _cars;
            _driver.city = city;
        }

        /// <summary>
        /// Counts cars above 5 km/h at the moment of the call, to show that the timed cars were
        /// driving and not stuck against walls.
        /// </summary>
        public int Moving => _cars.Count(c => c.speed > 5f);
        public float MeanSpeed => _cars.Average(c => c.speed);

        public void Run(int steps)
        {
            // The frame length equals the engine's step length, so a frame stands for one physics
            // step in the figures.
            for (int i = 0; i < steps; i++) _ground.Engine.Frame(Step);
        }

        public (double ms, long bytes) Measure(int steps) => Timed(Run, steps);

        public void Dispose() => _ground.Dispose();
    }

    private sealed class Driver : Component
    {
        [NonSerialized] public CarController[] cars = Array.Empty<CarController>();
        [NonSerialized] public Streets city = null!;
        [NonSerialized] private int _step;

        protected override void OnPhysicsStep()
        {
            // Counts from 1, as RawRun does, so the same step number gives the same weave on both
            // sides.
            _step++;
            for (int i = 0; i < cars.Length; i++)
                (cars[i].throttleInput, cars[i].steerInput) = city.Drive(_step, i, cars[i].Transform.Position, cars[i].Transform.Forward);
        }
    }

    // ---- the same on the physics library alone ---------------------------------------------------------------

    private sealed class RawRun
    {
        /// <summary>
        /// At rest a wheel carries 1300 x 9.81 / 4, about 3190 N, which presses this spring in by
        /// about 0.09 of its 0.2 travel.
        /// </summary>
        private const float Mass = 1300f, Radius = 0.34f, Travel = 0.2f, Spring = 35000f, Damper = 3500f;
        /// <summary>
        /// The order matters: the first two are the front wheels, and StepOnce steers and drives
        /// those with k &lt; 2.
        /// </summary>
        private static readonly Vector3[] Mounts =
        {
            new(-0.81f, 0.44f, 1.4f), new(0.81f, 0.44f, 1.4f), new(-0.81f, 0.44f, -1.4f), new(0.81f, 0.44f, -1.4f),
        };
        private readonly World _world = new();
        private readonly JBody[] _cars = new JBody[Cars];
        /// <summary>
        /// Spring compression of each wheel at the previous step, stored at car * 4 + wheel, so
        /// wheel 3 of car 2 is entry 11. The damper derives its speed from it.
        /// </summary>
        private readonly float[] _last = new float[Cars * 4];
        private readonly DynamicTree.SweepCastFilterPre _pre;
        /// <summary>
        /// The car whose wheels are being cast. The filter reads it at each test, so it must be set
        /// before the first cast of a car.
        /// </summary>
        private JBody? _self;
        private int _step;

        private readonly Streets _city;

        public RawRun(Streets city)
        {
            _city = city;
            // Built once and reused, so casting creates no delegate per wheel. It skips the
            // casting car's own body but still lets wheels hit other cars.
            _pre = p => p is RigidBodyShape s && !ReferenceEquals(s.RigidBody, _self);
            // The ground goes in as one more static box, 1 m thick and centred at -0.5, so its top
            // is at y = 0.
            foreach (var (c, s) in city.Boxes.Prepend((new Vector3(0, -0.5f, 0), new Vector3(3000, 1, 3000))))
            {
                var b = _world.CreateRigidBody();
                b.MotionType = MotionType.Static;
                b.AddShape(new BoxShape(s.X, s.Y, s.Z));
                b.Position = J(c);
            }
            for (int i = 0; i < Cars; i++)
            {
                var (p, yaw) = city.Starts[i];
                var b = _world.CreateRigidBody();
                // The box is raised by 0.9, so it spans 0.3 to 1.5 above the body's origin and
                // leaves the gap below to the wheels.
                b.AddShape(new TransformedShape(new BoxShape(1.82f, 1.2f, 4.7f), new JVector(0, 0.9f, 0)));
                // Comes after AddShape because the inertia is worked out from the attached shapes.
                b.SetMassInertia(Mass);
                b.Position = new JVector(p.X, p.Y, p.Z);
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
                b.Orientation = new JQuaternion(q.X, q.Y, q.Z, q.W);
                // Linear damping is zero because StepOnce applies air drag itself. The angular
                // value is about 0.006 per step, a rate of 0.3 per second spread over 0.02 s.
                b.Damping = (0f, 1f - 1f / (1f + 0.3f * Step));
                b.EnableCcd = true;
                _cars[i] = b;
            }
        }

        public void Run(int steps)
        {
            for (int s = 0; s < steps; s++) StepOnce();
        }

        /// <summary>
        /// Sums the wheel forces of one car at a time, turns them into velocity changes, and steps
        /// the world once after the last car.
        /// </summary>
        private void StepOnce()
        {
            _step++;
            var tree = _world.DynamicTree;
            var gravity = new Vector3(0, -9.81f, 0);
            for (int i = 0; i < Cars; i++)
            {
                var b = _cars[i];
                _self = b;
                var pos = V(b.Position);
                var o = b.Orientation;
                var rot = new Quaternion(o.X, o.Y, o.Z, o.W);
                var up = Vector3.Transform(Vector3.UnitY, rot);
                var fwd = Vector3.Transform(Vector3.UnitZ, rot);
                var (throttle, steerIn) = _city.Drive(_step, i, pos, fwd);
                var right = Vector3.Transform(Vector3.UnitX, rot);
                // Velocities are read once per car, so its four wheels work from the same state
                // and their order does not matter.
                var v = V(b.Velocity);
                var w = V(b.AngularVelocity);
                float kmh = v.Length() * 3.6f;
                float steer = steerIn * 30f * MathF.PI / 180f;
                // The force for one front wheel, hence the division by the radius and by two. The
                // usual throttle of 0.7 gives about 3730 N, and from 50 km/h on it is zero.
                float drive = kmh < 50f ? throttle * 320f * 3.4f * 3.7f * 0.9f / Radius / 2f : 0f;
                var force = Vector3.Zero;
                var torque = Vector3.Zero;
                for (int k = 0; k < 4; k++)
                {
                    var mount = pos + Vector3.Transform(Mounts[k], rot);
                    // Sweeps a wheel-sized sphere down the car's own axis over the suspension
                    // travel. A miss means the wheel hangs free: it adds no force, and its stored
                    // compression goes to zero so that landing starts from an extended spring.
                    if (!tree.SweepCastSphere(Radius, J(mount), J(-up), Travel, _pre, null, out _, out _, out _, out var nrmJ, out var lambda))
                    {
                        _last[i * 4 + k] = 0f;
                        continue;
                    }
                    float x = Travel - Math.Clamp(lambda, 0f, Travel);
                    // Spring plus damper, never below zero so a wheel cannot pull the car down,
                    // and capped at six times its resting load. A hit at 0.11 gives x = 0.09; with
                    // 0.088 before, the load is 3150 + 350 = 3500 N.
                    float load = Math.Clamp(Spring * x + Damper * (x - _last[i * 4 + k]) / Step, 0f, Mass / 4f * 9.81f * 6f);
                    _last[i * 4 + k] = x;
                    var nrm = V(nrmJ);
                    // Makes the normal point to the car's upper side. One more than 60 degrees
                    // away from up, such as a wall's, is then replaced by up, so the tyre axes
                    // below stay usable.
                    if (Vector3.Dot(nrm, up) < 0f) nrm = -nrm;
                    if (Vector3.Dot(nrm, up) < 0.5f) nrm = up;
                    // The sphere's centre at the hit, then one radius against the normal to reach
                    // the surface.
                    var point = mount - up * lambda - nrm * Radius;
                    force += up * load;
                    torque += Vector3.Cross(point - pos, up * load);
                    float a = k < 2 ? steer : 0f;
                    var fw = Vector3.Normalize(fwd * MathF.Cos(a) + right * MathF.Sin(a));
                    var sw = Vector3.Cross(nrm, fw);
                    // Velocity of the contact point, including the part from the body's rotation,
                    // so a spinning car slides at its wheels even when its centre is still.
                    var vp = v + Vector3.Cross(w, point - pos);
                    var tyre = new TyreContact
                    {
                        AlongSpeed = Vector3.Dot(vp, fw), AcrossSpeed = Vector3.Dot(vp, sw), Load = load, Grip = 1f,
                        PeakSlipAngle = 8f * MathF.PI / 180f, Mass = Mass / 4f, GravityAlong = Vector3.Dot(gravity, fw),
                        GravityAcross = Vector3.Dot(gravity, sw), Drive = k < 2 ? drive : 0f, Abs = true, Tcs = true,
                    };
                    // Solve must run before the two forces are read; it works from the fields set
                    // above.
                    tyre.Solve(Step);
                    var f = fw * tyre.ForceAlong + sw * tyre.ForceAcross;
                    force += f;
                    // The tyre force acts 0.1 above the contact point, unlike the load, which acts
                    // at the point itself. Both arms are measured from the body's position.
                    torque += Vector3.Cross(point + up * 0.1f - pos, f);
                }
                // Drag grows with the square of speed: about 81 N at 50 km/h.
                force -= v * (v.Length() * 0.42f);
                // Velocities are changed before the world steps, so the solver sees them in the
                // same step. Gravity is not in this sum: the world applies its own, and the local
                // vector only feeds the tyres.
                b.Velocity += J(force * (Step / Mass));
                b.AngularVelocity += JVector.Transform(J(torque * Step), b.Data.InverseInertiaWorld);
            }
            _self = null;
            // The false keeps the solver on the calling thread, which matches the one-core figure
            // and the per-thread byte count in Timed.
            _world.Step(Step, false);
        }

        private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
        private static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);

        public (double ms, long bytes) Measure(int steps) => Timed(Run, steps);
    }
}
