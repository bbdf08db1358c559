using Skyrope.Game.population;

namespace Skyrope.Bench;

/// <summary>
/// The scene bench's second look at a view: drawn once with the civilians and traffic hidden and once with them
/// shown, so the cost of the city's population on screen is its own figure (budget: 1.25 times the empty view).
/// </summary>
internal static class PopulationView
{
    public const double Budget = 1.25;

    /// <summary>The frames drawn with the population hidden or shown.</summary>
    public sealed class Look(bool people)
    {
        private readonly List<double> _ms = new();
        private long _draws, _triangles;

        public bool People { get; } = people;
        public double Draws => _ms.Count == 0 ? 0 : _draws / (double)_ms.Count;
        public double Triangles => _ms.Count == 0 ? 0 : _triangles / (double)_ms.Count;

        public double MedianMs
        {
            get
            {
                if (_ms.Count == 0) return 0;
                var sorted = _ms.Order().ToArray();
                return sorted[sorted.Length / 2];
            }
        }

        public void Add(double ms, long draws, long triangles)
        {
            _ms.Add(ms);
            _draws += draws;
            _triangles += triangles;
        }
    }

    private static MissionsDataSpawner? Spawner => MissionsDataSpawner.instance is { IsDestroyed: false } s ? s : null;

    /// <summary>Whether the city has finished filling (or has no population to fill).</summary>
    public static bool Loaded => Spawner is not { cityDataIsLoaded: true } s || (s.CivilianLoadFrames > 0 && s.TrafficIsLoaded);

    public static void Show(bool people)
    {
        var s = Spawner;
        if (s == null) return;
        if (people) s.ActiveAllCiviliansAndTraffic();
        else s.D_ActiveAllCiviliansAndTraffic();
    }

    public static string Label(bool people)
    {
        if (!people) return "civilians and traffic hidden";
        var s = Spawner;
        return s == null ? "no population" : $"{s.ActiveCivilianCount} civilians and {s.ActiveTrafficCount} cars active";
    }

    public static void Report(double withMs, double emptyMs)
    {
        if (emptyMs <= 0) return;
        double ratio = withMs / emptyMs;
        Console.WriteLine($"  population on screen: {ratio:F2} times the empty view (budget {Budget:F2}, {(ratio <= Budget ? "within" : "OVER")})");
    }
}
