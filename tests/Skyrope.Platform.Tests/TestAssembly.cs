using System.Runtime.CompilerServices;
using Skyrope.Platform.Content;
using Skyrope.Platform.Input;

namespace Skyrope.Platform.Tests;

/// <summary>
/// Set up once, before any test runs: content may name this project's sample types, and every engine's input
/// starts with <see cref="TestActions"/>.
/// </summary>
internal static class TestAssembly
{
#pragma warning disable CA2255 // a test assembly's own start-up, run before xunit builds any test class
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ContentAssemblies.Register(typeof(TestAssembly).Assembly);
        InputSystem.DefaultActions = TestActions.Set;
    }
}
