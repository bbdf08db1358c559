using Skyrope.Game.traversal;
using Skyrope.Platform.Core;

namespace Skyrope.Game.missions;

/// <summary>Hands a path to the auto-move on a character, for the missions that lead the hero in.</summary>
internal static class AutoMovePaths
{
    public static void Assign(SceneObject? character, Transform? path)
    {
        var autoMove = character != null ? character.GetComponent<PlayerAutoMove>() : null;
        if (autoMove != null) autoMove.pathObjParent = path;
    }
}
