using Skyrope.Platform.Core;

namespace Skyrope.Platform.Scenes;

/// <summary>Scene loading for game code, on the running engine.</summary>
public static class GameScenes
{
    public static Scene Active => Engine.Required.Scenes.ActiveScene;
    public static void Load(string name) => Engine.Required.Scenes.Load(name);
    public static SceneLoadOperation? LoadInBackground(string name) => Engine.Required.Scenes.LoadInBackground(name);
}
