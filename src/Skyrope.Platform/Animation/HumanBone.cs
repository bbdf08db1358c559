namespace Skyrope.Platform.Animation;

/// <summary>The joints of the articulated humanoid, parents before children.</summary>
public enum HumanBone
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
}

/// <summary>Facts about the bone set: count, parents, mirrors and named groups used as layer masks.</summary>
public static class HumanBones
{
    public const int Count = 17;

    private static readonly HumanBone[] Parents =
    {
        HumanBone.Hips, // the hips have no parent bone; they hang from the character root
        HumanBone.Hips, HumanBone.Spine, HumanBone.Chest, HumanBone.Neck,
        HumanBone.Chest, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm,
        HumanBone.Chest, HumanBone.RightUpperArm, HumanBone.RightLowerArm,
        HumanBone.Hips, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg,
        HumanBone.Hips, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg,
    };

    /// <summary>The parent bone, or null for the hips.</summary>
    public static HumanBone? ParentOf(HumanBone b) => b == HumanBone.Hips ? null : Parents[(int)b];

    /// <summary>The same bone on the other side (itself on the centre line).</summary>
    public static HumanBone Mirror(HumanBone b) => b switch
    {
        >= HumanBone.LeftUpperArm and <= HumanBone.LeftHand => b + 3,
        >= HumanBone.RightUpperArm and <= HumanBone.RightHand => b - 3,
        >= HumanBone.LeftUpperLeg and <= HumanBone.LeftFoot => b + 3,
        >= HumanBone.RightUpperLeg and <= HumanBone.RightFoot => b - 3,
        _ => b,
    };

    public static int Bit(HumanBone b) => 1 << (int)b;

    public const int AllMask = (1 << Count) - 1;

    public static readonly int LeftArmMask = Bit(HumanBone.LeftUpperArm) | Bit(HumanBone.LeftLowerArm) | Bit(HumanBone.LeftHand);
    public static readonly int RightArmMask = Bit(HumanBone.RightUpperArm) | Bit(HumanBone.RightLowerArm) | Bit(HumanBone.RightHand);
    public static readonly int ArmsMask = LeftArmMask | RightArmMask;
    public static readonly int HeadMask = Bit(HumanBone.Neck) | Bit(HumanBone.Head);
    public static readonly int TorsoMask = Bit(HumanBone.Spine) | Bit(HumanBone.Chest);
    public static readonly int UpperBodyMask = ArmsMask | HeadMask | TorsoMask;
    public static readonly int LegsMask = Bit(HumanBone.Hips) |
        Bit(HumanBone.LeftUpperLeg) | Bit(HumanBone.LeftLowerLeg) | Bit(HumanBone.LeftFoot) |
        Bit(HumanBone.RightUpperLeg) | Bit(HumanBone.RightLowerLeg) | Bit(HumanBone.RightFoot);

    /// <summary>
    /// A mask from a name: "full", "upperBody", "arms", "leftArm", "rightArm", "head", "torso", "legs" or a single
    /// bone name. Returns false for an unknown name.
    /// </summary>
    public static bool TryParseMask(string name, out int mask)
    {
        mask = name.Trim().ToLowerInvariant() switch
        {
            "full" or "fullbody" or "all" => AllMask,
            "upperbody" or "upper" => UpperBodyMask,
            "arms" => ArmsMask,
            "leftarm" => LeftArmMask,
            "rightarm" => RightArmMask,
            "head" => HeadMask,
            "torso" => TorsoMask,
            "legs" or "lowerbody" => LegsMask,
            "none" => 0,
            _ => -1,
        };
        if (mask >= 0) return true;
        if (Enum.TryParse<HumanBone>(name.Trim(), true, out var bone)) { mask = Bit(bone); return true; }
        mask = 0;
        return false;
    }
}
