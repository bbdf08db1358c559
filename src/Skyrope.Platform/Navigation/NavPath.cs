using System.Numerics;

namespace Skyrope.Platform.Navigation;

public enum NavPathStatus { Invalid, Complete, Partial }

/// <summary>
/// The corner points of a path at street level, from its start to its end. Reused between queries: it grows
/// its buffer only when a longer path needs it.
/// </summary>
public sealed class NavPath
{
    private Vector3[] _corners = new Vector3[32];

    public NavPathStatus Status { get; internal set; }
    public int CornerCount { get; private set; }

    /// <summary>The corners (valid until the next query into this path).</summary>
    public ReadOnlySpan<Vector3> Corners => new(_corners, 0, CornerCount);

    public Vector3 this[int index] => (uint)index < (uint)CornerCount ? _corners[index] : throw new IndexOutOfRangeException();

    /// <summary>Copies the corners into a buffer; returns how many were written.</summary>
    public int GetCorners(Vector3[] buffer)
    {
        int n = Math.Min(buffer.Length, CornerCount);
        Array.Copy(_corners, buffer, n);
        return n;
    }

    public Vector3[] ToArray() => Corners.ToArray();

    /// <summary>Length of the polyline through the corners.</summary>
    public float Length
    {
        get
        {
            float d = 0f;
            for (int i = 1; i < CornerCount; i++) d += Vector3.Distance(_corners[i - 1], _corners[i]);
            return d;
        }
    }

    public void Clear()
    {
        CornerCount = 0;
        Status = NavPathStatus.Invalid;
    }

    internal void Add(Vector3 p)
    {
        if (CornerCount > 0 && Vector3.DistanceSquared(_corners[CornerCount - 1], p) < 1e-6f) return;
        if (CornerCount == _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        _corners[CornerCount++] = p;
    }

    internal void SetCorner(int index, Vector3 p) => _corners[index] = p;
}
