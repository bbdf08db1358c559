using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Skyrope.Platform.Content;

/// <summary>Small helpers over the YAML representation model, shared by every reader of YAML files.</summary>
public static class Yaml
{
    public static YamlNode? Get(YamlMappingNode map, string key)
    {
        foreach (var (k, v) in map.Children)
            if (k is YamlScalarNode s && s.Value == key) return v;
        return null;
    }

    /// <summary>The key node of an entry (for pointing at the key's line), or null.</summary>
    public static YamlNode? KeyNode(YamlMappingNode map, string key)
    {
        foreach (var (k, _) in map.Children)
            if (k is YamlScalarNode s && s.Value == key) return k;
        return null;
    }

    public static string? Scalar(YamlNode? node) => node is YamlScalarNode s && !IsNull(s) ? s.Value : null;

    /// <summary>A plain "~", "null" or empty scalar (quoted ones are strings).</summary>
    public static bool IsNull(YamlNode? node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } s && (s.Value is null or "" or "~" or "null" or "Null" or "NULL");

    public static string Describe(YamlNode node) => node switch
    {
        YamlScalarNode s when IsNull(s) => "nothing (null)",
        YamlScalarNode s => $"'{Shorten(s.Value ?? "")}'",
        YamlSequenceNode => "a list",
        YamlMappingNode => "a mapping",
        _ => "a value",
    };

    public static int LineOf(YamlNode node) => (int)Math.Min(int.MaxValue, node.Start.Line);

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";
}

/// <summary>
/// Reads the values of one YAML file that keeps a format of its own (animation controllers, scenarios). Every
/// problem is thrown as a <see cref="ContentException"/> holding one <see cref="ContentError"/> with the file and
/// the line of the node at fault, the same "file:line: reason" the content loader reports.
/// </summary>
public sealed class YamlValues
{
    /// <summary>The file as errors name it.</summary>
    public string File { get; }

    public YamlValues(string file) => File = file;

    /// <summary>The top mapping of a one-document YAML text; <paramref name="shape"/> says what it should hold.</summary>
    public YamlMappingNode Parse(string text, string shape)
    {
        var stream = new YamlStream();
        try { stream.Load(new StringReader(text)); }
        catch (YamlException e) { throw new ContentException(new[] { new ContentError(File, (int)e.Start.Line, $"not valid YAML: {e.Message}") }); }
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
            throw new ContentException(new[] { new ContentError(File, 1, shape) });
        return root;
    }

    public ContentError Error(YamlNode? node, string reason) => new(File, node == null ? 0 : Yaml.LineOf(node), reason);

    public ContentException Fail(YamlNode? node, string reason) => new(new[] { Error(node, reason) });

    /// <summary>A scalar's text, or null when the node is missing, not a scalar, null or empty.</summary>
    public static string? Text(YamlNode? node) => Yaml.Scalar(node) is { Length: > 0 } s ? s : null;

    /// <summary>The text of the scalar under <paramref name="key"/>, or null.</summary>
    public static string? Text(YamlMappingNode map, string key) => Text(Yaml.Get(map, key));

    /// <summary>A scalar's text; a missing or empty one is an error naming <paramref name="what"/>.</summary>
    public string Required(YamlNode? node, YamlNode owner, string what) =>
        Text(node) ?? throw Fail(node ?? owner, node == null ? $"needs '{what}'" : $"'{what}' needs a single value, got {Yaml.Describe(node)}");

    public float Float(YamlNode? node, float fallback)
    {
        var t = Text(node);
        if (t == null) return fallback;
        if (float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
        throw Fail(node, $"'{t}' is not a number");
    }

    public double Double(YamlNode? node, double fallback)
    {
        var t = Text(node);
        if (t == null) return fallback;
        if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)) return d;
        throw Fail(node, $"'{t}' is not a number");
    }

    public int Int(YamlNode? node, int fallback)
    {
        var t = Text(node);
        if (t == null) return fallback;
        if (int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) return i;
        throw Fail(node, $"'{t}' is not a whole number");
    }

    public bool Bool(YamlNode? node, bool fallback)
    {
        var t = Text(node);
        if (t == null) return fallback;
        return t.ToLowerInvariant() switch
        {
            "true" or "yes" or "on" or "1" => true,
            "false" or "no" or "off" or "0" => false,
            _ => throw Fail(node, $"'{t}' is not true or false"),
        };
    }

    /// <summary>A list, or null when the node is missing; anything else is an error naming <paramref name="what"/>.</summary>
    public YamlSequenceNode? List(YamlNode? node, string what) =>
        node == null ? null : node as YamlSequenceNode ?? throw Fail(node, $"'{what}' is a list, got {Yaml.Describe(node)}");

    /// <summary>A mapping, or null when the node is missing; anything else is an error naming <paramref name="what"/>.</summary>
    public YamlMappingNode? Map(YamlNode? node, string what) =>
        node == null ? null : node as YamlMappingNode ?? throw Fail(node, $"'{what}' is a mapping, got {Yaml.Describe(node)}");

    /// <summary>Every key of <paramref name="map"/> is one of <paramref name="keys"/>.</summary>
    public void Expect(YamlMappingNode map, params string[] keys)
    {
        foreach (var k in map.Children.Keys)
        {
            var name = Text(k);
            if (name == null || Array.IndexOf(keys, name) < 0)
                throw Fail(k, $"unknown key '{name}'{Suggest.Hint(name ?? "", keys)} (expected one of: {string.Join(", ", keys)})");
        }
    }
}
