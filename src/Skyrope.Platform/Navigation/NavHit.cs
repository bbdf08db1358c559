using System.Numerics;

namespace Skyrope.Platform.Navigation;

/// <summary>The nearest point on the navigation data to a query point.</summary>
public readonly record struct NavHit(Vector3 Position, float Distance, int Region);
