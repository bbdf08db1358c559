namespace Skyrope.Bench;

/// <summary>One measurement of the bench command: `bench NAME`. Prints its figures and returns an exit code.</summary>
public interface IBench
{
    /// <summary>The word after `bench` that selects it (empty for the engine core figures).</summary>
    string Name { get; }
    string Summary { get; }
    int Run(string[] args);
}
