using System.Globalization;
using System.Reflection;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using YamlDotNet.RepresentationModel;

namespace Skyrope.Scenarios;

/// <summary>One step of a scripted scenario, with the line it came from.</summary>
public sealed record ScenarioStep(string Kind, YamlNode Node, int Line)
{
    public override string ToString() => $"line {Line}: {Kind}";
}

/// <summary>
/// A scripted scenario: load a scene, press buttons, call operations, set fields, wait, and expect values.
/// Read from a YAML file with a <c>steps</c> list; each step is a mapping with one key naming its kind.
/// </summary>
public sealed class Scenario
{
    public string Name { get; init; } = "scenario";
    public string File { get; init; } = "";
    public List<ScenarioStep> Steps { get; } = new();

    public static Scenario Load(string path)
    {
        string text;
        try { text = System.IO.File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ContentException(new[] { new ContentError(path, 0, $"the scenario file cannot be read ({e.Message})") });
        }
        return Parse(text, path);
    }

    private const string Kinds = "load, frames, seconds, call, set, press, expect, screenshot, log";

    /// <summary>
    /// Reads a scenario; a problem in the file is a <see cref="ContentException"/> naming its line. Values that
    /// do not depend on the scene are checked here, before anything runs: the name is text, each step's kind is a
    /// word, waits are numbers in range, and indexes in member chains are whole numbers.
    /// </summary>
    public static Scenario Parse(string yaml, string file = "scenario")
    {
        var values = new YamlValues(file);
        var root = values.Parse(yaml, "a scenario is a mapping with 'scenario' and 'steps'");
        var nameNode = Yaml.Get(root, "scenario");
        if (nameNode != null && nameNode is not YamlScalarNode)
            throw values.Fail(nameNode, $"'scenario' is the scenario's name, a single text, got {Yaml.Describe(nameNode)}");
        var sc = new Scenario { Name = YamlValues.Text(nameNode) ?? Path.GetFileNameWithoutExtension(file), File = file };
        var steps = values.List(Yaml.Get(root, "steps"), "steps") ?? throw values.Fail(root, "missing 'steps' list");
        foreach (var s in steps)
        {
            if (s is YamlMappingNode m && m.Children.Count == 1)
            {
                var (k, v) = m.Children.First();
                var kind = k is YamlScalarNode ? YamlValues.Text(k) : null;
                if (kind == null) throw values.Fail(k, $"a step's kind is a word ({Kinds}), got {Yaml.Describe(k)}");
                var step = new ScenarioStep(kind, v, Yaml.LineOf(s));
                Check(values, step);
                sc.Steps.Add(step);
            }
            else if (s is YamlScalarNode sn)
                sc.Steps.Add(new ScenarioStep(sn.Value ?? "", sn, Yaml.LineOf(s)));
            else
                throw values.Fail(s, $"each step is a mapping with one key ({Kinds})");
        }
        return sc;
    }

    private static void Check(YamlValues values, ScenarioStep step)
    {
        switch (step.Kind)
        {
            case "frames":
                if (values.Int(step.Node, 1) < 0) throw values.Fail(step.Node, $"'{YamlValues.Text(step.Node)}' frames: a wait is 0 frames or more");
                break;
            case "seconds":
                if (values.Double(step.Node, 0) < 0) throw values.Fail(step.Node, $"'{YamlValues.Text(step.Node)}' seconds: a wait is 0 seconds or more");
                break;
        }
        if (step.Node is YamlMappingNode map && Yaml.Get(map, "member") is { } member && YamlValues.Text(member) is { } chain)
        {
            foreach (var part in chain.Split('.'))
            {
                int open = part.IndexOf('[');
                if (open < 0) continue;
                var close = part.IndexOf(']', open);
                var index = close < 0 ? "" : part[(open + 1)..close];
                if (close != part.Length - 1 || !int.TryParse(index, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                    throw values.Fail(member, $"'{part}' in member '{chain}': an index is a whole number from 0 to {int.MaxValue} in [ ]");
            }
        }
    }
}

public sealed class ScenarioException : Exception
{
    public ScenarioException(string message) : base(message) { }
}
