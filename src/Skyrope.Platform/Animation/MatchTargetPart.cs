namespace Skyrope.Platform.Animation;

/// <summary>Which point of the body target matching brings to its target.</summary>
public enum MatchTargetPart { Root, Hips, LeftHand, RightHand, LeftFoot, RightFoot, Head }
