/*
 * Turns one YAML file of a scene, template or data asset into a checked mapping node that builders
 * can walk, or into a list of problems with line numbers. Callers go through Load, which reuses
 * the last result while the file's write time stays the same and otherwise runs Parse. Parse reads
 * the text, feeds it to YamlDotNet through a parser that tracks its position, then checks the
 * header, the top-level keys and the parts each kind requires. Problems are collected in an
 * ErrorList instead of being thrown, so one pass can report several. Misspelt names get a hint
 * from an edit-distance search, which ContentLibrary also uses for its own names.
 */
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Skyrope.Platform.Content;

internal enum ContentKind { Scene, Template, Asset }

/// <summary>
/// One content file: parsed on first use (and again when it changed on disk), with its header checked.
/// Every node keeps its line, so later checks can point at the exact place.
/// </summary>
internal sealed class ContentFile
{
    public readonly string FullPath;
    /// <summary>The path shown in messages: "content/scenes/GamePlay.yaml".</summary>
    public readonly string DisplayPath;
    /// <summary>The file name without extension: the scene, template or asset name.</summary>
    public readonly string Name;
    public readonly ContentKind Kind;

    /// <summary>
    /// Write time seen at the last parse. It starts at DateTime.MinValue, the same value Load uses
    /// when the time can't be read.
    /// </summary>
    private DateTime _stamp;
    private YamlMappingNode? _root;
    /// <summary>
    /// Problems of the last parse, kept so that each Load reports them again without reading the
    /// file.
    /// </summary>
    private ContentError[] _problems = Array.Empty<ContentError>();

    public ContentFile(string fullPath, string displayPath, ContentKind kind)
    {
        FullPath = fullPath;
        DisplayPath = displayPath;
        Kind = kind;
        Name = Path.GetFileNameWithoutExtension(fullPath);
    }

    /// <summary>
    /// The key that must hold the file's own name, as in 'scene: GamePlay' for GamePlay.yaml. A new
    /// kind would fall through to "asset" here.
    /// </summary>
    public static string HeaderKey(ContentKind kind) => kind switch
    {
        ContentKind.Scene => "scene",
        ContentKind.Template => "template",
        _ => "asset",
    };

    /// <summary>
    /// Parse indexes this by kind, so a kind without an entry would throw. Keys outside the list
    /// are reported, with these names as the candidates for the hint.
    /// </summary>
    private static readonly Dictionary<ContentKind, string[]> TopKeys = new()
    {
        [ContentKind.Scene] = new[] { "scene", "objects" },
        [ContentKind.Template] = new[] { "template", "root" },
        [ContentKind.Asset] = new[] { "asset", "type", "fields" },
    };

    /// <summary>The file's top mapping, or null when it cannot be read; its problems go to <paramref name="errors"/>.</summary>
    public YamlMappingNode? Load(ErrorList errors)
    {
        DateTime stamp;
        try { stamp = File.GetLastWriteTimeUtc(FullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { stamp = DateTime.MinValue; }
        // The second test forces the first parse even when the stamp is still MinValue. It can't
        // hold after a parse, because Parse adds a problem whenever it returns null; a broken file
        // is therefore not parsed again until its stamp changes.
        if (stamp != _stamp || (_root == null && _problems.Length == 0))
        {
            _stamp = stamp;
            var found = new ErrorList();
            _root = Parse(found);
            _problems = found.Items.ToArray();
        }
        errors.AddRange(_problems);
        // Parse can return a root together with problems, but callers get it only when there are
        // none. LoadAsset and BuildTemplate rely on this when they use 'type' and 'root' without a
        // null check.
        return _problems.Length == 0 ? _root : null;
    }

    public ContentError Error(YamlNode? node, string reason) => new(DisplayPath, node == null ? 0 : Yaml.LineOf(node), reason);

    private YamlMappingNode? Parse(ErrorList errors)
    {
        string text;
        try { text = File.ReadAllText(FullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(DisplayPath, 0, $"cannot be read: {e.Message}");
            return null;
        }
        var stream = new YamlStream();
        var parser = new TrackingParser(new Parser(new StringReader(text)));
        try { stream.Load(parser); }
        catch (YamlException e)
        {
            errors.Add(DisplayPath, (int)e.Start.Line, $"not valid YAML: {e.Message}");
            return null;
        }
        catch (Exception)
        {
            // The scanner gives up without a position on some unclosed brackets; point at the last good place.
            errors.Add(DisplayPath, parser.LastLine, "not valid YAML here (an unclosed bracket or quote?)");
            return null;
        }
        if (stream.Documents.Count == 0)
        {
            errors.Add(DisplayPath, 1, $"the file is empty; it should start with '{HeaderKey(Kind)}: {Name}'");
            return null;
        }
        // Not fatal: the first document is still checked, so its problems show up in the same
        // report.
        if (stream.Documents.Count > 1) errors.Add(DisplayPath, Yaml.LineOf(stream.Documents[1].RootNode), "only one YAML document is allowed per file");
        if (stream.Documents[0].RootNode is not YamlMappingNode root)
        {
            errors.Add(Error(stream.Documents[0].RootNode, $"the file should be a mapping starting with '{HeaderKey(Kind)}: {Name}'"));
            return null;
        }

        var header = HeaderKey(Kind);
        var name = Yaml.Scalar(Yaml.Get(root, header));
        if (name == null) errors.Add(Error(root, $"the file should start with '{header}: {Name}'"));
        else if (name != Name)
            errors.Add(Error(Yaml.Get(root, header), $"the {header} is named '{name}' but its file is {Name}.yaml; the two must match"));
        foreach (var (key, _) in root.Children)
        {
            var k = Yaml.Scalar(key) ?? "";
            if (Array.IndexOf(TopKeys[Kind], k) < 0)
                errors.Add(Error(key, $"unknown key '{k}' in a {header} file{Suggest.Hint(k, TopKeys[Kind])}"));
        }
        // A missing key has no node to point at, so the error falls back to the line of the top
        // mapping.
        if (Kind == ContentKind.Template && Yaml.Get(root, "root") is not YamlMappingNode)
            errors.Add(Error(Yaml.Get(root, "root") ?? root, "a template needs 'root:' holding one object"));
        if (Kind == ContentKind.Asset && Yaml.Scalar(Yaml.Get(root, "type")) is null or "")
            errors.Add(Error(Yaml.Get(root, "type") ?? root, "a data asset needs 'type:' naming its class"));
        // A missing or null 'objects' is accepted and gives a scene without objects.
        if (Kind == ContentKind.Scene && Yaml.Get(root, "objects") is { } objs && objs is not YamlSequenceNode && !Yaml.IsNull(objs))
            errors.Add(Error(objs, "'objects' should be a list of objects"));
        return root;
    }

    /// <summary>Remembers where the parser was, for errors the scanner reports without a position.</summary>
    private sealed class TrackingParser : IParser
    {
        private readonly IParser _inner;
        public int LastLine { get; private set; } = 1;
        public TrackingParser(IParser inner) => _inner = inner;
        public ParsingEvent? Current => _inner.Current;

        public bool MoveNext()
        {
            bool more = _inner.MoveNext();
            // Updated only after a successful move, so when the inner parser throws, this still
            // holds the end line of the last good event.
            if (more && _inner.Current != null) LastLine = (int)_inner.Current.End.Line;
            return more;
        }
    }
}

/// <summary>"did you mean" hints for misspelt names.</summary>
internal static class Suggest
{
    /// <summary>
    /// A match that differs only in case wins at once. Otherwise the smallest distance wins, and
    /// the earlier candidate on a tie; with no candidates the result is null.
    /// </summary>
    public static string? Closest(string word, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var c in candidates)
        {
            if (string.Equals(c, word, StringComparison.OrdinalIgnoreCase)) return c;
            int d = Distance(word.ToLowerInvariant(), c.ToLowerInvariant());
            if (d < bestDistance) { bestDistance = d; best = c; }
        }
        // Longer words may differ more: up to 5 letters allow 1 edit, 6 to 8 allow 2, and 9 or
        // more allow 3. "obejcts" has 7 letters and is one swap from "objects", so it gets a hint.
        int allowed = Math.Max(1, Math.Min(3, word.Length / 3));
        return bestDistance <= allowed ? best : null;
    }

    public static string Hint(string word, IEnumerable<string> candidates) =>
        Closest(word, candidates) is { } c ? $" (did you mean '{c}'?)" : "";

    /// <summary>Edits between two words, a swap of neighbouring letters counting as one.</summary>
    private static int Distance(string a, string b)
    {
        // d[i, j] is the number of edits between the first i letters of a and the first j of b.
        // Row and column 0 compare with an empty word, which costs one edit per letter.
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                // The last two letters are the same pair reversed, so the swap costs 1 on top of
                // the prefixes before them: "ab" to "ba" gives d[0, 0] + 1 = 1, not 2
                // substitutions.
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        }
        return d[a.Length, b.Length];
    }
}
