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
        var text = System.IO.File.ReadAllText(path);
        return Parse(text, path);
    }

    /// <summary>Reads a scenario; a problem in the file is a <see cref="ContentException"/> naming its line.</summary>
    public static Scenario Parse(string yaml, string file = "scenario")
    {
        var values = new YamlValues(file);
        var root = values.Parse(yaml, "a scenario is a mapping with 'scenario' and 'steps'");
        var sc = new Scenario { Name = YamlValues.Text(root, "scenario") ?? Path.GetFileNameWithoutExtension(file), File = file };
        var steps = values.List(Yaml.Get(root, "steps"), "steps") ?? throw values.Fail(root, "missing 'steps' list");
        foreach (var s in steps)
        {
            if (s is YamlMappingNode m && m.Children.Count == 1)
            {
                var (k, v) = m.Children.First();
                sc.Steps.Add(new ScenarioStep(YamlValues.Text(k) ?? "", v, Yaml.LineOf(s)));
            }
            else if (s is YamlScalarNode sn)
                sc.Steps.Add(new ScenarioStep(sn.Value ?? "", sn, Yaml.LineOf(s)));
            else
                throw values.Fail(s, "each step is a mapping with one key (load, frames, seconds, call, set, press, expect, screenshot, log)");
        }
        return sc;
    }
}

public sealed class ScenarioException : Exception
{
    public ScenarioException(string message) : base(message) { }
}
