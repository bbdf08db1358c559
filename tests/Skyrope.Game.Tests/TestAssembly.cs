using System.Runtime.CompilerServices;
using Skyrope.Platform.Content;

namespace Skyrope.Game.Tests;

/// <summary>
/// Set up once, before any test runs, as the game's host does at start-up: the game registered with the platform,
/// and this project's own component types open to content.
/// </summary>
internal static class TestAssembly
{
#pragma warning disable CA2255 // a test assembly's own start-up, run before xunit builds any test class
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        GameHost.RegisterGame();
        ContentAssemblies.Register(typeof(TestAssembly).Assembly);
    }
}
