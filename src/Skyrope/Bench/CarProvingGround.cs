using System.Numerics;
using Skyrope.Game.platform;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Skyrope.Platform.Physics;
using Skyrope.Platform.VehicleKit;

namespace Skyrope.Bench;

/// <summary>
/// Handling figures of a car template, each driven on its own test ground at the fixed physics step: the inputs
/// are written the way a script drives a car (<see cref="CarController.externalController"/> on).
/// </summary>
public sealed class CarProvingGround : IDisposable
{
    public const float Step = 0.02f;
    private readonly Engine _engine;
    private readonly ContentLibrary _content;

    public CarProvingGround()
    {
        _engine = new Engine(new EngineOptions { Headless = true, StepLength = Step, Seed = 7 });
        GameLayers.Define();
        _content = ContentLibrary.Mount(_engine, ContentDirectory.Find() ?? throw new InvalidOperationException("no content folder found"));
    }

    public Engine Engine => _engine;

    public void Dispose() => _engine.Dispose();

    /// <summary>A flat ground, tilted by <paramref name="slopePercent"/> about the x axis (rising toward +z).</summary>
    public SceneObject Ground(float slopePercent = 0f, float size = 3000f)
    {
        var g = new SceneObject("Ground");
        g.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan(slopePercent / 100f));
        g.Transform.Position = Vector3.Transform(new Vector3(0, -0.5f, 0), g.Transform.Rotation);
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return g;
    }

    public SceneObject Block(string name, Vector3 center, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A copy of the car template with its controls on, driven by script or by the player's input.</summary>
    public CarController Car(string template, Vector3 at, Quaternion rotation, bool scripted = true)
    {
        var car = _content.Instantiate(template, at, rotation).GetComponent<CarController>()
            ?? throw new InvalidOperationException($"{template} has no car controller");
        car.externalController = scripted;
        car.canControl = true;
        // nobody sits in it: its boarding assistant must not park it as it does an empty car
        if (car.GetComponent<Skyrope.Game.vehicles.kxCarAssistantDrive>() is { } assistant) assistant.keepEnginRunning = true;
        return car;
    }

    public void Run(float seconds)
    {
        int steps = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < steps; i++) _engine.Frame(Step);
    }

    /// <summary>Runs until the test holds, or the time runs out; answers the seconds taken (NaN on time-out).</summary>
    public float RunUntil(Func<bool> done, float maxSeconds)
    {
        int steps = (int)MathF.Round(maxSeconds / Step);
        for (int i = 1; i <= steps; i++)
        {
            _engine.Frame(Step);
            if (done()) return i * Step;
        }
        return float.NaN;
    }

    // ---- the figures --------------------------------------------------------------------------------------

    /// <summary>Seconds from a standstill to 100 km/h at full throttle.</summary>
    public static float ZeroToHundred(string template)
    {
        using var g = new CarProvingGround();
        g.Ground();
        var car = g.Car(template, new Vector3(0, 0.05f, -1200), Quaternion.Identity);
        g.Run(1f);
        car.throttleInput = 1f;
        return g.RunUntil(() => car.speed >= 100f, 40f);
    }

    /// <summary>Metres from 100 km/h to a stop at full brake, and whether a wheel locked on the way.</summary>
    public static (float metres, bool locked) BrakingDistance(string template, bool abs = true)
    {
        using var g = new CarProvingGround();
        g.Ground();
        var car = g.Car(template, new Vector3(0, 0.05f, -1200), Quaternion.Identity);
        car.Abs = abs;
        g.Run(1f);
        car.throttleInput = 1f;
        g.RunUntil(() => car.speed >= 100f, 40f);
        car.throttleInput = 0f;
        car.brakeInput = 1f;
        float z0 = car.Transform.Position.Z;
        bool locked = false;
        g.RunUntil(() =>
        {
            foreach (var w in car.Wheels) locked |= w.IsGrounded && w.ForwardSlip > 1.2f && car.speed > 3f;
            return car.speed < 0.2f;
        }, 20f);
        return (car.Transform.Position.Z - z0, locked);
    }

    /// <summary>A 90° turn at full lock from 50 km/h: the largest roll (degrees), whether it ended on its wheels, seconds.</summary>
    public static (float maxRoll, bool upright, float seconds) Corner(string template, float kmh = 50f)
    {
        using var g = new CarProvingGround();
        g.Ground();
        var car = g.Car(template, new Vector3(0, 0.05f, -1200), Quaternion.Identity);
        g.Run(1f);
        float top = car.maxspeed;
        car.maxspeed = kmh;
        car.throttleInput = 1f;
        g.RunUntil(() => car.speed >= kmh - 0.5f, 30f);
        car.steerInput = 1f;
        float maxRoll = 0f;
        float seconds = g.RunUntil(() =>
        {
            maxRoll = MathF.Max(maxRoll, Roll(car.Transform));
            var f = car.Transform.Forward;
            return f.X > 0.999f || f.Z < 0f;
        }, 15f);
        car.steerInput = 0f;
        car.throttleInput = 0f;
        car.brakeInput = 1f;
        car.maxspeed = top;
        g.Run(3f);
        return (maxRoll, !car.IsOverturned && Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.95f, seconds);
    }

    /// <summary>Degrees the car leans to a side (its right axis out of the level).</summary>
    public static float Roll(Transform t) => MathF.Abs(MathF.Asin(Math.Clamp(t.Right.Y, -1f, 1f))) * 180f / MathF.PI;

    /// <summary>At 10 km/h onto a 20 cm curb: whether the car got all four wheels up, and the seconds it took.</summary>
    public static (bool climbed, float seconds) Curb(string template, float height = 0.2f, float kmh = 10f)
    {
        using var g = new CarProvingGround();
        g.Ground();
        g.Block("Curb", new Vector3(0, height / 2f, 30f), new Vector3(30f, height, 30f));
        var car = g.Car(template, new Vector3(0, 0.05f, 0), Quaternion.Identity);
        g.Run(1f);
        car.maxspeed = kmh;
        car.throttleInput = 1f;
        float seconds = g.RunUntil(() =>
        {
            int up = 0;
            foreach (var w in car.Wheels) if (w.IsGrounded && w.ContactPoint.Y > height - 0.03f) up++;
            return up == car.Wheels.Count;
        }, 20f);
        return (!float.IsNaN(seconds), seconds);
    }

    /// <summary>Seconds until a car dropped from 1 m has settled (height steady within 1 cm, hardly moving).</summary>
    public static float Drop(string template, float height = 1f)
    {
        using var g = new CarProvingGround();
        g.Ground();
        var car = g.Car(template, new Vector3(0, height, 0), Quaternion.Identity);
        var body = car.Body!;
        // settled: from then on within 1 cm of the final height; found by running on and looking back
        var heights = new List<float>();
        for (int i = 0; i < 300; i++)
        {
            g.Engine.Frame(Step);
            heights.Add(car.Transform.Position.Y);
        }
        float final = heights[^1];
        int last = heights.Count - 1;
        while (last > 0 && MathF.Abs(heights[last - 1] - final) <= 0.01f) last--;
        return last * Step;
    }

    /// <summary>Metres a car parked with the handbrake on a slope creeps over <paramref name="seconds"/>.</summary>
    public static float SlopeCreep(string template, float slopePercent = 5f, float seconds = 10f, bool handbrake = true)
    {
        using var g = new CarProvingGround();
        g.Ground(slopePercent);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan(slopePercent / 100f));
        var car = g.Car(template, Vector3.Transform(new Vector3(0, 0.1f, 0), rot), rot);
        car.handbrakeInput = handbrake ? 1f : 0f;
        car.StopEngine();
        g.Run(2f);
        var p0 = car.Transform.Position;
        g.Run(seconds);
        return Vector3.Distance(car.Transform.Position, p0);
    }

    /// <summary>At 150 km/h into a building: whether the car stayed on the near side of its wall.</summary>
    public static (bool stoppedOutside, float impactKmh) Crash(string template, float kmh = 150f)
    {
        using var g = new CarProvingGround();
        g.Ground();
        g.Block("Building", new Vector3(0, 10f, 60f), new Vector3(20f, 20f, 20f));
        var car = g.Car(template, new Vector3(0, 0.05f, 0), Quaternion.Identity);
        g.Run(0.5f);
        car.maxspeed = 250f;
        car.Body!.Velocity = new Vector3(0, 0, kmh / 3.6f);
        car.throttleInput = 1f;
        bool outside = true;
        float impact = 0f;
        for (int i = 0; i < 150; i++)
        {
            g.Engine.Frame(Step);
            impact = MathF.Max(impact, car.LastImpactSpeed);
            if (car.Transform.Position.Z > 50f - 0.5f) outside = false;
        }
        return (outside, impact);
    }

    /// <summary>A car put down on its roof: whether it is still on its roof after <paramref name="seconds"/>.</summary>
    public static bool StaysOnRoof(string template, bool autoReset, float seconds = 10f)
    {
        using var g = new CarProvingGround();
        g.Ground();
        var car = g.Car(template, new Vector3(0, 1.8f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        car.Settings = new CarSettings { autoReset = autoReset, autoResetDelay = 3f };
        g.Run(seconds);
        return car.IsOverturned;
    }
}
