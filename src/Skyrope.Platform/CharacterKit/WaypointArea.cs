using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// A patrol route for AI characters: the children of this object, in order, are its waypoints. Characters walk
/// them in order (looping) or pick them at random, waiting a while at each.
/// </summary>
public sealed class WaypointArea : Component
{
    public bool RandomOrder;
    /// <summary>Seconds a character waits at each waypoint.</summary>
    public float WaitTime = 1.5f;
    /// <summary>A waypoint counts as reached this close.</summary>
    public float ReachDistance = 0.8f;

    public int Count => Transform.ChildCount;

    public Vector3 GetPoint(int index) => Count == 0 ? Transform.Position : Transform.GetChild(((index % Count) + Count) % Count).Position;

    /// <summary>The waypoint after <paramref name="current"/> (a random other one in random order).</summary>
    public int Next(int current)
    {
        int n = Count;
        if (n <= 1) return 0;
        if (!RandomOrder) return (current + 1) % n;
        int pick = Engine.Random.Range(0, n - 1);
        return pick >= current ? pick + 1 : pick;
    }

    /// <summary>The index of the waypoint nearest to a point.</summary>
    public int Nearest(Vector3 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < Count; i++)
        {
            float d = Vector3.DistanceSquared(GetPoint(i), p);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }
}
