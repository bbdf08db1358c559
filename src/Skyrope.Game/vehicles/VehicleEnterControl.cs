using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Game.vehicles;

/// <summary>
/// The walk to a car door: the children of <see cref="vehicleEnterPathParent"/> are the points of the path, and
/// the walk starts at the point the player stands by, so a player already half-way along does not walk back.
/// </summary>
public sealed class VehicleEnterControl : Component
{
    /// <summary>How near a path point the player counts as standing at it.</summary>
    public const float NearPoint = 1.3f;

    public Transform? activePlayer;
    public Transform? vehicleEnterPathParent;

    protected override void OnFirstActive()
    {
        if (activePlayer == null && session.GameManager.instance.currentPlayer is { } p) activePlayer = p.Transform;
    }

    /// <summary>
    /// The point the walk starts from: the first point (in path order) within <see cref="NearPoint"/> of
    /// <paramref name="player"/>; a point before the last is passed over to the next one, except points 0 and 4,
    /// where the path turns. Null when the player stands by no point (the walk then starts where the walker's own
    /// start is).
    /// </summary>
    public static int? StartIndex(IReadOnlyList<Vector3> points, Vector3 player)
    {
        for (int k = 0; k < points.Count; k++)
        {
            if (Vector3.Distance(points[k], player) > NearPoint) continue;
            if (k == points.Count - 1) return k;
            return k == 0 || k == 4 ? k : k + 1;
        }
        return null;
    }

    /// <summary>The start point of the walk for the active player along this car's door path.</summary>
    public int? StartIndex()
    {
        var parent = vehicleEnterPathParent;
        if (parent == null || activePlayer == null) return null;
        var points = new Vector3[parent.ChildCount];
        for (int i = 0; i < points.Length; i++) points[i] = parent.GetChild(i).Position;
        return StartIndex(points, activePlayer.Position);
    }

    /// <summary>The player takes the door's rotation and its place on the ground (keeping the player's height).</summary>
    public void LookTowardDoor(Transform transform_)
    {
        var p = activePlayer;
        if (p == null || transform_ == null) return;
        p.Rotation = transform_.Rotation;
        var at = transform_.Position;
        p.Position = new Vector3(at.X, p.Position.Y, at.Z);
    }
}
