using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Rendering;

/// <summary>How a line's texture runs along it.</summary>
public enum LineTextureMode
{
    /// <summary>The texture spans the whole line once (times the material's scale).</summary>
    Stretch,
    /// <summary>The texture repeats once per world unit of length.</summary>
    Tile,
}

/// <summary>One corner of a line's ribbon.</summary>
public readonly record struct RibbonVertex(Vector3 Position, Vector2 TexCoord, Color Color);

/// <summary>
/// A polyline drawn as a ribbon that always turns its face to the camera, so its width shows from every side
/// (cables, beams, paths). Points are in world space, or in the object's space when
/// <see cref="UseWorldSpace"/> is off. Width and colour blend from the start to the end.
/// </summary>
public sealed class LineRenderer : Component
{
    private Vector3[] _positions = new Vector3[2];
    private int _count = 2;

    public bool UseWorldSpace = true;
    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;
    /// <summary>Optional width factor over the line's length (0 at the start, 1 at the end).</summary>
    public Curve? WidthCurve;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    /// <summary>Colour, texture and transparency; none draws the plain vertex colours.</summary>
    public Material? Material;
    public LineTextureMode TextureMode = LineTextureMode.Stretch;
    /// <summary>Join the last point back to the first.</summary>
    public bool Loop;
    /// <summary>Added light blending (beams, sparks) instead of alpha blending.</summary>
    public bool Additive;

    public static readonly List<LineRenderer> Active = new();

    public int PositionCount
    {
        get => _count;
        set
        {
            value = Math.Max(0, value);
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            for (int i = _count; i < value; i++) _positions[i] = default;
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"line has {_count} points");
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"line has {_count} points");
        return _positions[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    /// <summary>The point in world space.</summary>
    public Vector3 WorldPosition(int index) => UseWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    public float WidthAt(float t)
    {
        float w = StartWidth + (EndWidth - StartWidth) * t;
        return WidthCurve != null && WidthCurve.Length > 0 ? w * WidthCurve.Evaluate(t) : w;
    }

    protected internal override void OnEnabled() => Active.Add(this);
    protected internal override void OnDisabled() => Active.Remove(this);
    protected internal override void OnDestroyed() => Active.Remove(this);

    /// <summary>
    /// Builds the camera-facing ribbon seen from <paramref name="viewer"/>: two vertices per point (left, right),
    /// in world space, appended to <paramref name="into"/>. Returns the number of points used (0 when the line has
    /// fewer than two). Quads join point i (vertices 2i, 2i+1) to point i+1.
    /// </summary>
    public int BuildRibbon(Vector3 viewer, List<RibbonVertex> into)
    {
        int n = _count;
        if (n < 2) return 0;
        int total = Loop ? n + 1 : n;
        var m = UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorld;
        Vector3 P(int i) => UseWorldSpace ? _positions[i % n] : Vector3.Transform(_positions[i % n], m);

        float length = 0f;
        for (int i = 1; i < total; i++) length += Vector3.Distance(P(i - 1), P(i));
        float inv = length > 1e-6f ? 1f / length : 0f;
        var tint = Material?.Color ?? Color.White;
        float along = 0f;
        Vector3 prevSide = Vector3.UnitX;
        for (int i = 0; i < total; i++)
        {
            var p = P(i);
            if (i > 0) along += Vector3.Distance(P(i - 1), p);
            Vector3 tangent;
            if (Loop) tangent = P(i + 1) - P(i + n - 1);
            else if (i == 0) tangent = P(1) - p;
            else if (i == total - 1) tangent = p - P(i - 1);
            else tangent = P(i + 1) - P(i - 1);
            var toViewer = viewer - p;
            var side = Vector3.Cross(tangent, toViewer);
            if (side.LengthSquared() < 1e-12f)
            {
                side = Vector3.Cross(tangent, Vector3.UnitY);
                if (side.LengthSquared() < 1e-12f) side = prevSide;
            }
            side = Vector3.Normalize(side);
            prevSide = side;
            float t = along * inv;
            float half = WidthAt(t) * 0.5f;
            var col = Color.Lerp(StartColor, EndColor, t) * tint;
            float u = TextureMode == LineTextureMode.Tile ? along : t;
            into.Add(new RibbonVertex(p - side * half, new Vector2(u, 1f), col));
            into.Add(new RibbonVertex(p + side * half, new Vector2(u, 0f), col));
        }
        return total;
    }
}
