using Skyrope.Platform.Core;
using Skyrope.Platform.Input;

namespace Skyrope.Game.platform;

/// <summary>
/// Gives the platform what the game adds to it: its name (which names the data folder), its sound recipes, its
/// animation clips, its input actions, its camera states and its humanoid looks. The host calls
/// <see cref="Register"/> once at start-up, before it resolves a folder or makes an engine; later calls do nothing.
/// </summary>
public static class GamePlatform
{
    private static readonly object Gate = new();
    private static bool _registered;

    public static void Register()
    {
        lock (Gate)
        {
            if (_registered) return;
            _registered = true;
            HostApp.Name = "skyrope";
            GameSounds.Register();
            GameClips.Register();
            InputSystem.DefaultActions = GameActions.Set;
            GameCameraStates.Register();
            GameLooks.Register();
        }
    }
}
