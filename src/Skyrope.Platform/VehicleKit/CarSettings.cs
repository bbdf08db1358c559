using Skyrope.Platform.Core;

namespace Skyrope.Platform.VehicleKit;

/// <summary>
/// The vehicle kit's settings shared by every car of a running game (one data asset in content): whether an
/// overturned car puts itself back on its wheels, and which driving behaviour overrides the cars' own set-up.
/// </summary>
public sealed class CarSettings : DataAsset
{
    /// <summary>An overturned car that has come to rest is put back on its wheels after <see cref="autoResetDelay"/>.</summary>
    public bool autoReset;
    /// <summary>Seconds an overturned, still car waits before it is put back on its wheels.</summary>
    public float autoResetDelay = 3f;
    /// <summary>A driving behaviour chosen by a script overrides the cars' own set-up.</summary>
    public bool overrideBehavior;
    /// <summary>The index of that behaviour.</summary>
    public int behaviorSelectedIndex;

    /// <summary>The settings a car uses when it names none.</summary>
    public static CarSettings Defaults { get; } = new();

    protected internal override IEnumerable<(string Field, string Reason)> ContentProblems()
    {
        if (!(autoResetDelay >= 0f)) yield return (nameof(autoResetDelay), "must be 0 or more seconds");
        if (behaviorSelectedIndex < 0) yield return (nameof(behaviorSelectedIndex), "must be 0 or more");
    }
}
