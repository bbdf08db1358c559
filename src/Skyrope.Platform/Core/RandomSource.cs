using System.Numerics;

namespace Skyrope.Platform.Core;

/// <summary>
/// The one seeded random source of an engine. Whole-number ranges exclude the top; decimal ranges include both ends.
/// </summary>
public sealed class RandomSource
{
    private Random _random;
    public int Seed { get; private set; }

    /// <summary>How many numbers were drawn since the last seeding: two runs of one seed draw the same count.</summary>
    public long Draws { get; private set; }

    public RandomSource(int seed) { Seed = seed; _random = new Random(seed); }

    public void Reseed(int seed) { Seed = seed; Draws = 0; _random = new Random(seed); }

    /// <summary>A whole number in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        Draws++;
        return _random.Next(min, maxExclusive);
    }

    /// <summary>A decimal number in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // 2^24 + 1 evenly spaced values including both ends
        Draws++;
        double u = _random.Next(0, (1 << 24) + 1) / (double)(1 << 24);
        return (float)(min + (max - min) * u);
    }

    public float Value => Range(0f, 1f);

    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                float l = v.Length();
                if (l > 1e-4f) return v / l;
            }
        }
    }
}
