using System.Diagnostics;

namespace Skyrope.Platform.Diagnostics;

/// <summary>
/// Opt-in tally of what each part of the frame costs: time and bytes allocated per component type (for its
/// physics-step, frame and after-frame updates) and per plugged-in system. Set it on an engine to start counting;
/// with none set the frame pays nothing for it.
/// </summary>
public sealed class FrameProfiler
{
    /// <summary>One entry: a component type's update of one kind, or a system.</summary>
    public sealed class Entry
    {
        public string Name = "";
        /// <summary>The component type, the system's method, or the name of a part of the frame.</summary>
        public object Key = "";
        public long Ticks, Bytes, Calls;
        public double Milliseconds => Ticks * 1000.0 / Stopwatch.Frequency;
    }

    private readonly Dictionary<(object key, int kind), Entry> _entries = new();

    /// <summary>Every entry counted so far.</summary>
    public IEnumerable<Entry> Entries => _entries.Values;

    public void Clear()
    {
        foreach (var e in _entries.Values) e.Ticks = e.Bytes = e.Calls = 0;
    }

    /// <summary>Adds one measured call under <paramref name="key"/> (a type or a system's delegate method) of a kind.</summary>
    public void Add(object key, int kind, string kindName, long ticks, long bytes, string? keyName = null)
    {
        if (!_entries.TryGetValue((key, kind), out var e))
        {
            string name = keyName ?? key switch
            {
                Type t => t.DeclaringType != null ? t.DeclaringType.Name + "." + t.Name : t.Name,
                System.Reflection.MethodInfo m => (m.DeclaringType?.Name ?? "?") + "." + m.Name,
                _ => key.ToString() ?? "?",
            };
            _entries[(key, kind)] = e = new Entry { Name = kindName.Length == 0 ? name : name + " " + kindName, Key = key };
        }
        e.Ticks += ticks;
        e.Bytes += bytes;
        e.Calls++;
    }
}
