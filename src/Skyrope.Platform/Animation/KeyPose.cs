using System.Numerics;

namespace Skyrope.Platform.Animation;

/// <summary>
/// One key posture of a clip, written as joint angles in degrees with readable meanings: positive forward swing
/// raises an arm or thigh to the front, positive knee bends the shin back, positive elbow folds the forearm up,
/// positive lean tips the spine forward, positive turn turns to the character's right.
/// </summary>
public sealed class KeyPose
{
    internal readonly Vector3[] Euler = new Vector3[HumanBones.Count];
    internal Vector3 Hips;

    public enum Side { Left, Right }

    public KeyPose Clone()
    {
        var k = new KeyPose { Hips = Hips };
        Array.Copy(Euler, k.Euler, Euler.Length);
        return k;
    }

    /// <summary>The same posture with left and right exchanged.</summary>
    public KeyPose Mirrored()
    {
        var k = new KeyPose { Hips = new Vector3(-Hips.X, Hips.Y, Hips.Z) };
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var e = Euler[i];
            k.Euler[(int)HumanBones.Mirror((HumanBone)i)] = new Vector3(e.X, -e.Y, -e.Z);
        }
        return k;
    }

    /// <summary>Raw Euler angles (x, y, z degrees) of one bone in its parent's space.</summary>
    public KeyPose Raw(HumanBone bone, float x, float y, float z) { Euler[(int)bone] = new Vector3(x, y, z); return this; }

    /// <summary>Hips offset from rest in metres: up and forward (and sideways, + right).</summary>
    public KeyPose HipsAt(float up, float forward = 0f, float right = 0f) { Hips = new Vector3(right, up, forward); return this; }

    /// <summary>Pelvis tilt forward, turn right, and drop to the left side (roll).</summary>
    public KeyPose Pelvis(float lean, float turn = 0f, float roll = 0f) => Raw(HumanBone.Hips, lean, turn, roll);
    public KeyPose Spine(float lean, float turn = 0f, float bendLeft = 0f) => Raw(HumanBone.Spine, lean, turn, bendLeft);
    public KeyPose Chest(float lean, float turn = 0f, float bendLeft = 0f) => Raw(HumanBone.Chest, lean, turn, bendLeft);
    public KeyPose Neck(float lean, float turn = 0f, float tilt = 0f) => Raw(HumanBone.Neck, lean, turn, tilt);
    public KeyPose Head(float nod, float turn = 0f, float tilt = 0f) => Raw(HumanBone.Head, nod, turn, tilt);

    /// <summary>
    /// An arm: forward swing of the upper arm, raise to the side (away from the body), swing across the body
    /// (toward the centre line, mostly seen when raised), elbow fold, wrist bend and forearm twist.
    /// </summary>
    public KeyPose Arm(Side side, float forward, float outward = 8f, float across = 0f, float elbow = 12f, float wrist = 0f, float twist = 0f)
    {
        float s = side == Side.Left ? 1f : -1f;
        var up = side == Side.Left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm;
        Euler[(int)up] = new Vector3(-forward, s * across, -s * outward);
        Euler[(int)up + 1] = new Vector3(-elbow, s * twist, 0f);
        Euler[(int)up + 2] = new Vector3(-wrist, 0f, 0f);
        return this;
    }

    /// <summary>A leg: thigh forward swing, knee bend, toes-up at the ankle, and thigh raise to the side.</summary>
    public KeyPose Leg(Side side, float hip, float knee = 4f, float ankle = 0f, float outward = 0f, float turnOut = 0f)
    {
        float s = side == Side.Left ? 1f : -1f;
        var up = side == Side.Left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg;
        Euler[(int)up] = new Vector3(-hip, -s * turnOut, -s * outward);
        Euler[(int)up + 1] = new Vector3(knee, 0f, 0f);
        Euler[(int)up + 2] = new Vector3(-ankle, 0f, 0f);
        return this;
    }

    public KeyPose LeftArm(float forward, float outward = 8f, float across = 0f, float elbow = 12f, float wrist = 0f, float twist = 0f) =>
        Arm(Side.Left, forward, outward, across, elbow, wrist, twist);
    public KeyPose RightArm(float forward, float outward = 8f, float across = 0f, float elbow = 12f, float wrist = 0f, float twist = 0f) =>
        Arm(Side.Right, forward, outward, across, elbow, wrist, twist);
    public KeyPose LeftLeg(float hip, float knee = 4f, float ankle = 0f, float outward = 0f, float turnOut = 0f) => Leg(Side.Left, hip, knee, ankle, outward, turnOut);
    public KeyPose RightLeg(float hip, float knee = 4f, float ankle = 0f, float outward = 0f, float turnOut = 0f) => Leg(Side.Right, hip, knee, ankle, outward, turnOut);
}
