using Skyrope.Game.characters;
using Skyrope.Platform.Core;

namespace Skyrope.Game.population;

public sealed partial class MissionsDataSpawner
{
    /// <summary>A new helicopter with a path follower flies the route under <paramref name="waypointParentObj"/>.</summary>
    partial void AssignRoute(SceneObject helicopter, Transform? waypointParentObj)
    {
        var follower = helicopter.GetComponent<MySimpleWpSystem>();
        if (follower == null || waypointParentObj == null) return;
        follower.waypointsParentObj = waypointParentObj.Object;
        var gunner = helicopter.GetComponent<NpcHelicopterGunner>();
        if (gunner != null) gunner.flyingRoute = true;
    }
}
