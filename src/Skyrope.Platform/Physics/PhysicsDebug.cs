using System.Numerics;
using System.Runtime.InteropServices;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.Physics;

/// <summary>A coloured line segment in world space for a debug overlay.</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color);

/// <summary>
/// The physics debug overlay of the running engine. While enabled, every query adds its ray or shape during the
/// frame and the collider outlines are added at the start of the drawing stage; a renderer draws
/// <see cref="Lines"/> after that. The list is emptied at the start of each frame.
/// </summary>
public static class PhysicsDebug
{
    public static readonly Color StaticColor = new(0.55f, 0.55f, 0.6f);
    public static readonly Color DynamicColor = new(0.2f, 0.9f, 0.3f);
    public static readonly Color SleepingColor = new(0.1f, 0.45f, 0.15f);
    public static readonly Color KinematicColor = new(0.3f, 0.5f, 1f);
    public static readonly Color TriggerColor = new(1f, 0.85f, 0.1f);
    public static readonly Color JointColor = new(1f, 0.3f, 0.9f);
    public static readonly Color RayMissColor = new(0.2f, 0.9f, 0.9f);
    public static readonly Color RayHitColor = new(1f, 0.2f, 0.2f);
    public static readonly Color NormalColor = new(1f, 0.6f, 0.1f);

    public static bool Enabled
    {
        get => PhysicsWorld.Current.DebugEnabled;
        set => PhysicsWorld.Current.DebugEnabled = value;
    }

    /// <summary>This frame's lines so far.</summary>
    public static ReadOnlySpan<DebugLine> Lines => PhysicsWorld.Current.DebugLines;
}

/// <summary>The overlay's line buffer with helpers for outlines; capped so a huge mesh cannot flood it.</summary>
internal sealed class DebugLineList
{
    public const int MaxLines = 200_000;
    private const int CircleSegments = 16;
    private readonly List<DebugLine> _lines = new(1024);

    public int Count => _lines.Count;
    public ReadOnlySpan<DebugLine> Span => CollectionsMarshal.AsSpan(_lines);
    public void Clear() => _lines.Clear();
    public bool HasRoom(int n) => _lines.Count + n <= MaxLines;

    public void Add(Vector3 a, Vector3 b, Color c)
    {
        if (_lines.Count < MaxLines) _lines.Add(new DebugLine(a, b, c));
    }

    /// <summary>A box given in a local space (centre and half extents) drawn through a local-to-world matrix.</summary>
    public void AddBox(Vector3 center, Vector3 half, Matrix4x4 toWorld, Color c)
    {
        if (!HasRoom(12)) return;
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var corner = center + new Vector3((i & 1) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 4) != 0 ? half.Z : -half.Z);
            p[i] = Vector3.Transform(corner, toWorld);
        }
        for (int i = 0; i < 8; i++)
        {
            if ((i & 1) == 0) Add(p[i], p[i | 1], c);
            if ((i & 2) == 0) Add(p[i], p[i | 2], c);
            if ((i & 4) == 0) Add(p[i], p[i | 4], c);
        }
    }

    public void AddCircle(Vector3 center, Vector3 u, Vector3 v, float radius, Color c, float fromAngle = 0f, float toAngle = MathF.Tau)
    {
        int segs = Math.Max(2, (int)MathF.Ceiling(CircleSegments * (toAngle - fromAngle) / MathF.Tau));
        if (!HasRoom(segs)) return;
        var prev = center + (u * MathF.Cos(fromAngle) + v * MathF.Sin(fromAngle)) * radius;
        for (int i = 1; i <= segs; i++)
        {
            float a = fromAngle + (toAngle - fromAngle) * i / segs;
            var next = center + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius;
            Add(prev, next, c);
            prev = next;
        }
    }

    public void AddSphere(Vector3 center, float radius, Quaternion rotation, Color c)
    {
        var x = Vector3.Transform(Vector3.UnitX, rotation);
        var y = Vector3.Transform(Vector3.UnitY, rotation);
        var z = Vector3.Transform(Vector3.UnitZ, rotation);
        AddCircle(center, x, y, radius, c);
        AddCircle(center, y, z, radius, c);
        AddCircle(center, z, x, radius, c);
    }

    /// <summary>A capsule between the centres of its two cap spheres.</summary>
    public void AddCapsule(Vector3 a, Vector3 b, float radius, Color c)
    {
        var axis = b - a;
        float len = axis.Length();
        var up = len > 1e-6f ? axis / len : Vector3.UnitY;
        var side = MathF.Abs(up.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(up, Vector3.UnitY)) : Vector3.UnitX;
        var fwd = Vector3.Cross(side, up);
        AddCircle(a, side, fwd, radius, c);
        AddCircle(b, side, fwd, radius, c);
        Add(a + side * radius, b + side * radius, c);
        Add(a - side * radius, b - side * radius, c);
        Add(a + fwd * radius, b + fwd * radius, c);
        Add(a - fwd * radius, b - fwd * radius, c);
        AddCircle(b, side, up, radius, c, 0f, MathF.PI);
        AddCircle(b, fwd, up, radius, c, 0f, MathF.PI);
        AddCircle(a, side, -up, radius, c, 0f, MathF.PI);
        AddCircle(a, fwd, -up, radius, c, 0f, MathF.PI);
    }

    /// <summary>An oriented box given by its centre, half extents and rotation in world space.</summary>
    public void AddBox(Vector3 center, Vector3 half, Quaternion rotation, Color c) =>
        AddBox(Vector3.Zero, half, Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center), c);
}
