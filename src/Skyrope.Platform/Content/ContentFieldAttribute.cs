namespace Skyrope.Platform.Core;

/// <summary>
/// Lets content files set a non-public field or property of a component, data asset or record.
/// Public fields and public settable properties can always be set; mark private ones that designers own.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class ContentFieldAttribute : Attribute { }
