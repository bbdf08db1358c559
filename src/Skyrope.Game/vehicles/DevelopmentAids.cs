namespace Skyrope.Game.vehicles;

/// <summary>
/// Whether the keys and drawings meant for developers work: only when the environment variable
/// <c>SKYROPE_DEV</c> is "1" when the game starts, so players cannot set them off by accident. Tests set
/// <see cref="Enabled"/> directly.
/// </summary>
public static class DevelopmentAids
{
    public const string EnvironmentVariable = "SKYROPE_DEV";

    public static bool Enabled { get; set; } = Environment.GetEnvironmentVariable(EnvironmentVariable) == "1";
}
