using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Game.vehicles;

/// <summary>A part that turns about one axis (a steering wheel, a pedal), with the rotation it started from.</summary>
[Serializable]
public sealed class kxAxisTransform
{
    public Transform? target;
    public Vector3 axis;
    public Quaternion originLocalRotation = Quaternion.Identity;
}
