namespace Skyrope.Game.city;

/// <summary>
/// The generator's own random numbers (SplitMix64): the same seed gives the same numbers on every machine and
/// runtime, and separate streams for separate parts (a block, a route) keep one change from reshuffling the rest.
/// The game's shared random is never used, so building the city does not shift anyone else's draws.
/// </summary>
public sealed class CityRandom
{
    private ulong _state;

    public CityRandom(ulong seed) => _state = seed;

    /// <summary>A stream of its own for one part of the city.</summary>
    public static CityRandom For(int seed, int a, int b = 0, int c = 0)
    {
        ulong s = (ulong)(uint)seed;
        s = Mix(s ^ 0x9E3779B97F4A7C15UL * (ulong)(uint)(a + 1));
        s = Mix(s ^ 0xC2B2AE3D27D4EB4FUL * (ulong)(uint)(b + 7));
        s = Mix(s ^ 0x165667B19E3779F9UL * (ulong)(uint)(c + 13));
        return new CityRandom(s);
    }

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public ulong NextULong()
    {
        _state += 0x9E3779B97F4A7C15UL;
        return Mix(_state);
    }

    /// <summary>0 (inclusive) to 1 (exclusive).</summary>
    public float Next() => (NextULong() >> 40) * (1f / (1 << 24));

    public float Range(float min, float max) => min + (max - min) * Next();

    public float Range(NumberRange r) => Range(r.Min, r.Max);

    /// <summary>min (inclusive) to max (exclusive).</summary>
    public int Int(int min, int max) => max <= min ? min : min + (int)(NextULong() % (ulong)(max - min));

    /// <summary>min to max, both inclusive.</summary>
    public int Int(CountRange r) => Int(r.Min, r.Max + 1);

    public bool Chance(float p) => Next() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Int(0, items.Count)];
}
