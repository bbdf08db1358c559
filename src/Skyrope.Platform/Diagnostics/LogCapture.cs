/*
 * Collects log messages at or above a minimum level, from construction until disposal, for
 * counting and searching.
 */
namespace Skyrope.Platform.Diagnostics;

public sealed class LogCapture : IDisposable
{
    private readonly LogLevel _minimum;
    public List<string> Lines { get; } = new();
    /// <summary>
    /// Held in a field so that Dispose hands RemoveSink the same delegate that AddSink received.
    /// </summary>
    private readonly Action<LogLevel, string> _sink;

    internal LogCapture(LogLevel minimum)
    {
        _minimum = minimum;
        _sink = (l, m) => { if (l >= _minimum) Lines.Add(m); };
        Log.AddSink(_sink);
    }

    public int Count(string line) => Lines.Count(l => l == line);
    public bool Contains(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
    public void Dispose() => Log.RemoveSink(_sink);
}
