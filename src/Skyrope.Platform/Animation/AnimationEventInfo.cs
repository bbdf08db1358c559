using System.Numerics;
using System.Reflection;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Platform.Animation;

/// <summary>What an animation event hands to an operation that takes it as its argument.</summary>
public readonly record struct AnimationEventInfo(string StateName, float Time, string? Argument);
