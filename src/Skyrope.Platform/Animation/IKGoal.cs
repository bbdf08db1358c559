namespace Skyrope.Platform.Animation;

/// <summary>The limbs an IK goal can steer.</summary>
public enum IKGoal { LeftHand, RightHand, LeftFoot, RightFoot }
