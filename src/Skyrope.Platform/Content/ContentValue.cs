using YamlDotNet.RepresentationModel;

namespace Skyrope.Platform.Content;

/// <summary>
/// A value written in a content file, as handed to a type converter: its YAML node, where it is, and ways to
/// read parts of it with the library's own rules (references, records, lists). Throw <see cref="Fail"/> (or any
/// exception) to report the value as wrong; the message becomes the error's reason at this value's line.
/// </summary>
public readonly struct ContentValue
{
    private readonly ContentReader _reader;

    internal ContentValue(YamlNode node, ContentReader reader)
    {
        Node = node;
        _reader = reader;
    }

    public YamlNode Node { get; }

    /// <summary>The file shown in messages, e.g. "content/scenes/GamePlay.yaml".</summary>
    public string File => _reader.File.DisplayPath;
    public int Line => Yaml.LineOf(Node);

    /// <summary>The text of a scalar, or null for lists, mappings and null.</summary>
    public string? Text => Yaml.Scalar(Node);
    public bool IsNull => Yaml.IsNull(Node);
    public bool IsScalar => Node is YamlScalarNode && !IsNull;
    public bool IsList => Node is YamlSequenceNode;
    public bool IsMapping => Node is YamlMappingNode;

    /// <summary>The items of a list (empty otherwise).</summary>
    public IReadOnlyList<ContentValue> Items
    {
        get
        {
            if (Node is not YamlSequenceNode seq) return Array.Empty<ContentValue>();
            var reader = _reader;
            return seq.Children.Select(n => new ContentValue(n, reader)).ToArray();
        }
    }

    /// <summary>The entries of a mapping, in file order (empty otherwise).</summary>
    public IEnumerable<KeyValuePair<string, ContentValue>> Entries
    {
        get
        {
            if (Node is not YamlMappingNode map) yield break;
            foreach (var (k, v) in map.Children)
                yield return new KeyValuePair<string, ContentValue>(Yaml.Scalar(k) ?? "", new ContentValue(v, _reader));
        }
    }

    /// <summary>The value under a key of a mapping, or null.</summary>
    public ContentValue? this[string key] =>
        Node is YamlMappingNode map && Yaml.Get(map, key) is { } v ? new ContentValue(v, _reader) : null;

    /// <summary>Reads this value as a <typeparamref name="T"/> with the library's rules.</summary>
    public T Read<T>() => (T)_reader.Read(Node, typeof(T), null)!;

    public object? Read(Type type) => _reader.Read(Node, type, null);

    /// <summary>An error for this value: <c>throw value.Fail("expected a material name")</c>.</summary>
    public Exception Fail(string reason) => new ContentValueException(reason, Node);

    public override string ToString() => $"{File}:{Line}: {Yaml.Describe(Node)}";
}
