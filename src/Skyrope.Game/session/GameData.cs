/*
 * Groups the scene objects that the spawners copy into one list per kind of civilian, enemy,
 * vehicle or helicopter; it holds data only, and each list starts empty, so it can be looped over
 * without a null check.
 */
using Skyrope.Platform.Audio;
using Skyrope.Platform.Core;

namespace Skyrope.Game.session;

/// <summary>The templates the population and enemy spawners copy.</summary>
[Serializable]
public sealed class GameData
{
    public List<SceneObject> civiliansTemplates = new();
    public List<SceneObject> viralInfacted = new();
    public List<SceneObject> shooterEnemiesTemplates = new();
    public List<SceneObject> meleeEnemiesTemplates = new();
    public List<SceneObject> specialForceEnemies = new();
    public List<SceneObject> allTypeEnemies = new();
    public List<SceneObject> vehiclesTemplates = new();
    public List<SceneObject> npcHelicoptersTemplate = new();
}
