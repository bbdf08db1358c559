using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Game.missions;

/// <summary>Places its object at accumulated spawn positions, or on a given transform.</summary>
public sealed class OnSpawnObject : Component
{
    public Vector3 SpawnOffSet;

    public void SpawnPosition(Transform transform_)
    {
        SpawnOffSet += transform_.Position;
        Transform.Position = SpawnOffSet;
    }

    public void spawnPositionAndRotation(Transform transform_) =>
        Transform.SetPositionAndRotation(transform_.Position, transform_.Rotation);
}
