using System.Globalization;
using System.Reflection;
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

    public static Scenario Parse(string yaml, string file = "scenario")
    {
        var stream = new YamlStream();
        try { stream.Load(new StringReader(yaml)); }
        catch (YamlDotNet.Core.YamlException e)
        {
            throw new ScenarioException($"{file}:{e.Start.Line}: {e.Message}");
        }
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
            throw new ScenarioException($"{file}:1: a scenario is a mapping with 'scenario' and 'steps'");
        var name = root.Children.TryGetValue(new YamlScalarNode("scenario"), out var n) ? ((YamlScalarNode)n).Value ?? "" : Path.GetFileNameWithoutExtension(file);
        var sc = new Scenario { Name = name, File = file };
        if (!root.Children.TryGetValue(new YamlScalarNode("steps"), out var stepsNode) || stepsNode is not YamlSequenceNode steps)
            throw new ScenarioException($"{file}:{root.Start.Line}: missing 'steps' list");
        foreach (var s in steps)
        {
            if (s is YamlMappingNode m && m.Children.Count == 1)
            {
                var (k, v) = m.Children.First();
                sc.Steps.Add(new ScenarioStep(((YamlScalarNode)k).Value ?? "", v, (int)s.Start.Line));
            }
            else if (s is YamlScalarNode sn)
                sc.Steps.Add(new ScenarioStep(sn.Value ?? "", sn, (int)s.Start.Line));
            else
                throw new ScenarioException($"{file}:{s.Start.Line}: each step is a mapping with one key (load, frames, seconds, call, set, press, expect, screenshot, log)");
        }
        return sc;
    }
}

public sealed class ScenarioException : Exception
{
    public ScenarioException(string message) : base(message) { }
}
