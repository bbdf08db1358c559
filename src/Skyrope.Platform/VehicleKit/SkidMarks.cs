/*
 * Draws skid marks by keeping a small ring of line renderers for each wheel. They are created once
 * when the component first becomes active, and each frame a sliding wheel either extends its
 * current line or moves on to the next one. The three arrays share the wheel index, and stay empty
 * when nothing is to be drawn, which turns the frame update off.
 */
using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.VehicleKit;

/// <summary>
/// Dark rubber marks on the road behind a car's sliding tyres. Each wheel draws its slides as world-space lines,
/// a few per wheel, reusing the oldest when a new slide starts. Only drawn when there is a window to see them.
/// </summary>
public sealed class SkidMarks : Component
{
    public CarController? car;
    public float Width = 0.22f;
    public Color MarkColor = new(0.06f, 0.06f, 0.07f, 0.7f);
    /// <summary>Metres between two points of a mark.</summary>
    public float Spacing = 0.3f;
    public int MarksPerWheel = 3;
    public int PointsPerMark = 80;

    [NonSerialized] private LineRenderer[][] _marks = Array.Empty<LineRenderer[]>();
    [NonSerialized] private int[] _current = Array.Empty<int>();
    [NonSerialized] private bool[] _sliding = Array.Empty<bool>();

    protected internal override void OnFirstActive()
    {
        var c = car ??= GetComponent<CarController>();
        // Leaves _marks empty, so OnAfterFrame returns at once.
        if (c == null || Engine.Headless) return;
        int n = c.Wheels.Count;
        _marks = new LineRenderer[n][];
        _current = new int[n];
        _sliding = new bool[n];
        for (int w = 0; w < n; w++)
        {
            // At least one line, because the ring index is taken modulo this length.
            _marks[w] = new LineRenderer[Math.Max(1, MarksPerWheel)];
            for (int m = 0; m < _marks[w].Length; m++)
            {
                var o = new SceneObject("SkidMark", Transform);
                var line = o.AddComponent<LineRenderer>();
                // Points stay on the road although the line's object is a child of the moving car.
                line.UseWorldSpace = true;
                line.StartWidth = line.EndWidth = Width;
                line.StartColor = line.EndColor = MarkColor;
                line.PositionCount = 0;
                _marks[w][m] = line;
            }
        }
    }

    protected internal override void OnAfterFrame()
    {
        var c = car;
        if (c == null || _marks.Length == 0) return;
        // Checks both lengths, as the arrays keep the wheel count found at the start.
        for (int w = 0; w < _marks.Length && w < c.Wheels.Count; w++)
        {
            var wheel = c.Wheels[w];
            bool slides = wheel != null && wheel.IsActiveAndEnabled && wheel.IsSkidding && c.speed > 12f;
            if (!slides) { _sliding[w] = false; continue; }
            var at = wheel!.ContactPoint + wheel.ContactNormal * 0.02f;
            if (!_sliding[w])
            {
                _sliding[w] = true;
                // Steps round the ring and empties the line it lands on, so with three marks the
                // fourth slide erases the first.
                _current[w] = (_current[w] + 1) % _marks[w].Length;
                _marks[w][_current[w]].PositionCount = 0;
            }
            var line = _marks[w][_current[w]];
            int count = line.PositionCount;
            if (count > 0 && Vector3.DistanceSquared(line.GetPosition(count - 1), at) < Spacing * Spacing) continue;
            // A full line ends the mark, and a slide that continues starts a new one next frame.
            // At the defaults, 80 points span at least 23.7 m.
            if (count >= PointsPerMark) { _sliding[w] = false; continue; }
            line.PositionCount = count + 1;
            line.SetPosition(count, at);
        }
    }
}
