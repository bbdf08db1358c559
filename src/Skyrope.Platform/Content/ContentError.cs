namespace Skyrope.Platform.Content;

/// <summary>One problem in a content file: where it is and a one-line reason.</summary>
public sealed record ContentError(string File, int Line, string Reason)
{
    /// <summary>"content/scenes/GamePlay.yaml:42: reason", or just the reason when it belongs to no file.</summary>
    public override string ToString() =>
        File.Length == 0 ? Reason : Line > 0 ? $"{File}:{Line}: {Reason}" : $"{File}: {Reason}";
}

/// <summary>Collects problems without repeating one (a broken template used twice reports once).</summary>
internal sealed class ErrorList
{
    private readonly List<ContentError> _items = new();
    private readonly HashSet<ContentError> _seen = new();

    public int Count => _items.Count;
    public IReadOnlyList<ContentError> Items => _items;

    public void Add(ContentError e)
    {
        if (_seen.Add(e)) _items.Add(e);
    }

    public void Add(string file, int line, string reason) => Add(new ContentError(file, line, reason));

    public void AddRange(IEnumerable<ContentError> errors)
    {
        foreach (var e in errors) Add(e);
    }

    /// <summary>The problems grouped by file (in the order files first came up), by line within a file.</summary>
    public IReadOnlyList<ContentError> Sorted()
    {
        var fileOrder = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var e in _items) fileOrder.TryAdd(e.File, fileOrder.Count);
        return _items.Select((e, i) => (e, i))
            .OrderBy(x => fileOrder[x.e.File]).ThenBy(x => x.e.Line).ThenBy(x => x.i)
            .Select(x => x.e).ToArray();
    }

    public void ThrowIfAny()
    {
        if (_items.Count > 0) throw new ContentException(Sorted());
    }
}
