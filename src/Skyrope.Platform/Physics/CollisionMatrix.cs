/*
 * Passes layer-pair changes and lookups to the current physics world and keeps no state of its
 * own.
 */
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Physics;

/// <summary>Which layers touch each other, for the running engine (all pairs touch by default).</summary>
public static class CollisionMatrix
{
    public static void SetCollides(int layerA, int layerB, bool collide) => PhysicsWorld.Current.SetLayersCollide(layerA, layerB, collide);

    public static bool Collides(int layerA, int layerB) => PhysicsWorld.Current.LayersCollide(layerA, layerB);

    /// <summary>
    /// Both names are resolved before the world is touched, so an unknown one throws with no pair
    /// changed.
    /// </summary>
    public static void SetCollides(string layerA, string layerB, bool collide) => SetCollides(Index(layerA), Index(layerB), collide);

    private static int Index(string name)
    {
        int i = Layers.IndexOf(name);
        // Index 0 counts as found; only a negative result is rejected.
        return i >= 0 ? i : throw new ArgumentException($"No layer named '{name}'.", nameof(name));
    }
}
