using System.Globalization;
using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Scenarios;

/// <summary>
/// A line a frame of what a headless run has come to: the frame, the random draws so far, how many objects live
/// and a hash of their places. Two runs of one scenario and seed write the same lines; the first line that differs
/// shows the frame where they part. SKYROPE_TRACE names the file; SKYROPE_TRACE_AT=N also lists every object's
/// place at frame N, to see which one moved differently.
/// </summary>
public sealed class FrameTrace : IDisposable
{
    private readonly Engine _engine;
    private readonly TextWriter _out;
    private readonly int _detailFrame;

    public FrameTrace(Engine engine, TextWriter output, int detailFrame = -1)
    {
        _engine = engine;
        _out = output;
        _detailFrame = detailFrame;
    }

    /// <summary>The trace the environment asks for, or null.</summary>
    public static FrameTrace? FromEnvironment(Engine engine)
    {
        var path = Environment.GetEnvironmentVariable("SKYROPE_TRACE");
        if (string.IsNullOrWhiteSpace(path)) return null;
        int at = int.TryParse(Environment.GetEnvironmentVariable("SKYROPE_TRACE_AT"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : -1;
        return new FrameTrace(engine, new StreamWriter(path, append: false), at);
    }

    /// <summary>The hash of every live object's activity and world place, in creation order.</summary>
    public static ulong StateHash(Engine engine, out int objects)
    {
        ulong h = 14695981039346656037UL;
        objects = 0;
        foreach (var o in engine.AllObjects)
        {
            objects++;
            var p = o.Transform.Position;
            h = Mix(h, o.ActiveInHierarchy ? 1u : 0u);
            h = Mix(h, BitConverter.SingleToUInt32Bits(p.X));
            h = Mix(h, BitConverter.SingleToUInt32Bits(p.Y));
            h = Mix(h, BitConverter.SingleToUInt32Bits(p.Z));
            var q = o.Transform.Rotation;
            h = Mix(h, BitConverter.SingleToUInt32Bits(q.X));
            h = Mix(h, BitConverter.SingleToUInt32Bits(q.Y));
            h = Mix(h, BitConverter.SingleToUInt32Bits(q.Z));
            h = Mix(h, BitConverter.SingleToUInt32Bits(q.W));
            var body = o.GetComponent<Skyrope.Platform.Physics.RigidBody>();
            if (body != null && body.Enabled)
            {
                h = Mix(h, BitConverter.SingleToUInt32Bits(body.Velocity.X));
                h = Mix(h, BitConverter.SingleToUInt32Bits(body.Velocity.Y));
                h = Mix(h, BitConverter.SingleToUInt32Bits(body.Velocity.Z));
                h = Mix(h, BitConverter.SingleToUInt32Bits(body.AngularVelocity.X));
                h = Mix(h, BitConverter.SingleToUInt32Bits(body.AngularVelocity.Y));
                h = Mix(h, BitConverter.SingleToUInt32Bits(body.AngularVelocity.Z));
            }
        }
        return h;
    }

    private static ulong Mix(ulong h, uint v)
    {
        for (int i = 0; i < 4; i++) { h ^= (v >> (i * 8)) & 0xff; h *= 1099511628211UL; }
        return h;
    }

    /// <summary>Writes the line of the frame just run.</summary>
    public void Record(int frame)
    {
        ulong hash = StateHash(_engine, out int objects);
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{frame} scene={_engine.Scenes.ActiveScene.Name} draws={_engine.Random.Draws} objects={objects} hash={hash:x16}"));
        if (frame != _detailFrame) return;
        int i = 0;
        foreach (var o in _engine.AllObjects)
        {
            Vector3 p = o.Transform.Position;
            var body = o.GetComponent<Skyrope.Platform.Physics.RigidBody>();
            string v = body != null && body.Enabled ? string.Create(CultureInfo.InvariantCulture, $" v={body.Velocity.X:R},{body.Velocity.Y:R},{body.Velocity.Z:R} w={body.AngularVelocity.X:R},{body.AngularVelocity.Y:R},{body.AngularVelocity.Z:R}") : "";
            _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  #{i++} {o.Path} {(o.ActiveInHierarchy ? "on" : "off")} {p.X:R} {p.Y:R} {p.Z:R} q={o.Transform.Rotation.X:R},{o.Transform.Rotation.Y:R},{o.Transform.Rotation.Z:R},{o.Transform.Rotation.W:R}{v}"));
        }
    }

    public void Dispose() => _out.Dispose();
}
