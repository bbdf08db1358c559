namespace Skyrope.Platform.Core;

/// <summary>
/// A number content may only set above <see cref="Minimum"/> (a mass, a radius): the loader refuses anything
/// else with the value's file and line instead of letting the setter quietly bend it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class ContentAboveAttribute : Attribute
{
    public ContentAboveAttribute(double minimum) => Minimum = minimum;

    public double Minimum { get; }
}
