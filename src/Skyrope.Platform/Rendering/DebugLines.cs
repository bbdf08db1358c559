using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Rendering;

/// <summary>
/// Coloured line segments any system may add during a frame (physics shapes, paths, rays). They are drawn in the
/// 3D pass of that frame when <see cref="Enabled"/> and dropped at its end. Adding while disabled costs nothing.
/// </summary>
public sealed class DebugLines
{
    public readonly record struct Segment(Vector3 From, Vector3 To, Color Color);

    private readonly List<Segment> _segments = new(256);
    private const int MaxSegments = 1 << 18;

    public bool Enabled { get; set; }
    public IReadOnlyList<Segment> Segments => _segments;
    public int Count => _segments.Count;

    private DebugLines(Engine engine) => engine.AddHook(FrameStage.FrameEnd, Clear, int.MaxValue);

    public static DebugLines For(Engine engine) => engine.GetOrCreateService(e => new DebugLines(e));

    /// <summary>The running engine's lines, or null when no engine is running.</summary>
    public static DebugLines? Current => Engine.Current is { } e ? For(e) : null;

    public void Add(Vector3 from, Vector3 to, Color color)
    {
        if (!Enabled || _segments.Count >= MaxSegments) return;
        _segments.Add(new Segment(from, to, color));
    }

    public void AddRay(Vector3 origin, Vector3 direction, Color color) => Add(origin, origin + direction, color);

    /// <summary>An axis-aligned box.</summary>
    public void AddBox(Vector3 centre, Vector3 size, Color color) => AddBox(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre), color);

    /// <summary>The unit cube (−0.5..0.5) carried by <paramref name="transform"/>.</summary>
    public void AddBox(Matrix4x4 transform, Color color)
    {
        if (!Enabled) return;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), transform);
        for (int i = 0; i < 8; i++)
            for (int b = 0; b < 3; b++)
            {
                int j = i | (1 << b);
                if (j != i) Add(c[i], c[j], color);
            }
    }

    /// <summary>Three circles around a sphere.</summary>
    public void AddSphere(Vector3 centre, float radius, Color color, int segments = 16)
    {
        if (!Enabled) return;
        for (int axis = 0; axis < 3; axis++)
        {
            Vector3 prev = default;
            for (int i = 0; i <= segments; i++)
            {
                float a = i / (float)segments * MathF.PI * 2f;
                float s = MathF.Sin(a) * radius, k = MathF.Cos(a) * radius;
                var p = centre + axis switch { 0 => new Vector3(0, s, k), 1 => new Vector3(s, 0, k), _ => new Vector3(s, k, 0) };
                if (i > 0) Add(prev, p, color);
                prev = p;
            }
        }
    }

    public void Clear() => _segments.Clear();
}
