using System.Collections;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Tests.Core;

/// <summary>Records every step it receives into a shared journal.</summary>
public sealed class Probe : Component
{
    public static readonly List<string> Journal = new();
    public string label = "p";
    public bool throwInFrame;

    private void Note(string step) => Journal.Add($"{label}:{step}");
    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnFirstActive() => Note("first");
    protected override void OnPhysicsStep() => Note("step");
    protected override void OnFrame()
    {
        Note("frame");
        if (throwInFrame) throw new InvalidOperationException("boom");
    }
    protected override void OnAfterFrame() => Note("late");
    protected override void OnDestroyed() => Note("destroyed");

    public void Ping() => Note("ping");
    public void PingWith(int n) => Note("ping" + n);

    public IEnumerator Ticker()
    {
        while (true)
        {
            Note("tick");
            yield return null;
        }
    }
}
