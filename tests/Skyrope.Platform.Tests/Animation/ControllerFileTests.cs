/*
 * Checks how faulty controller files are reported: broken text must fail in Parse with the file,
 * line and reason, while a missing file is only logged and leaves the object running. The first
 * test needs no scene object, as it calls the parser directly. The second gives a component a name
 * that cannot be found and lets frames run to see how the failure is handled.
 */
using Skyrope.Platform.Animation;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Xunit;

namespace Skyrope.Platform.Tests.Animation;

public sealed class ControllerFileTests : IDisposable
{
    private readonly Engine _engine = new();
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Each case is a text with one mistake, the line it sits on counted from 1, and a part of the
    /// expected reason. In the first the clip name stands on the fourth line, after the layers,
    /// name and states lines.
    /// </summary>
    [Theory]
    [InlineData("layers:\n  - name: A\n    states:\n      - {name: S, clip: Nope}\n", 4, "no clip named 'Nope'")]
    [InlineData("parameters:\n  x: bool\nlayers:\n  - name: A\n    states:\n      - name: S\n        transitions:\n          - {to: T, when: [x]}\n", 8, "no such state")]
    [InlineData("parameters:\n  x: float\nlayers:\n  - name: A\n    states:\n      - name: S\n        transitions:\n          - {to: S, when: [x]}\n", 8, "compare it with a number")]
    [InlineData("layers:\n  - name: A\n    states:\n      - name: S\n        transitions:\n          - {to: S, when: [\"y > 1\"]}\n", 6, "no parameter named 'y'")]
    [InlineData("layers:\n  - name: A\n    states:\n      - {name: S, clp: Idle}\n", 4, "unknown key 'clp'")]
    [InlineData("parameters:\n  x: colour\nlayers: []\n", 2, "use float, int, bool or trigger")]
    [InlineData("layers:\n  - name: A\n    mask: tail\n    states:\n      - {name: S}\n", 3, "not a body region")]
    [InlineData("layers:\n  - name: A\n    states:\n      - name: S\n        transitions:\n          - {to: S}\n", 6, "would fire at once")]
    [InlineData("layers:\n  - name: A\n    states:\n      - name: S\n        events: [{time: 1.5, operation: X}]\n", 5, "outside 0..1")]
    [InlineData("layers: [\n", 2, "")]
    public void Broken_files_name_the_line_and_the_reason(string yaml, int line, string reason)
    {
        var e = Assert.Throws<ContentException>(() => AnimationControllerAsset.Parse(yaml, "broken.yaml"));
        // One mistake must give exactly one error, with no follow-on errors from the same spot.
        var error = Assert.Single(e.Errors);
        Assert.Equal(("broken.yaml", line), (error.File, error.Line));
        Assert.Contains(reason, error.Reason);
        Assert.StartsWith($"broken.yaml:{line}:", e.Message);
    }

    [Fact]
    public void A_missing_controller_file_is_reported_once_and_the_object_keeps_running()
    {
        using var log = Diagnostics.Log.Capture(Diagnostics.LogLevel.Error);
        var o = new SceneObject("ghost");
        var c = o.AddComponent<AnimationController>();
        c.ControllerName = "no_such_controller";
        // Ten frames give a repeated load attempt the chance to log again; the count below must
        // still be 1.
        _engine.Run(10);
        // Setting a parameter with no controller loaded must not throw, and asking for the state
        // gives an invalid info instead of failing.
        c.SetBool("x", true);
        Assert.False(c.IsReady);
        Assert.Equal(1, log.Lines.Count(l => l.Contains("no_such_controller")));
        Assert.False(c.GetCurrentStateInfo(0).IsValid);
    }

}
