using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.Animation;

/// <summary>The kinds of body the humanoid builds: proportions and default clothing.</summary>
public enum HumanoidStyle { Civilian, Hero, Thug, Soldier, Infected }

/// <summary>Labels one visible part of a humanoid so a skin can give it another material.</summary>
public sealed class RigPart : Component
{
    /// <summary>The part's label ("Chest", "Head", "LeftHand", ...), the key a skin's material assignment names.</summary>
    public string rigPartName = "";
    /// <summary>The bone the part hangs from.</summary>
    public HumanBone bone;

    public MeshRenderer? Renderer => GetComponent<MeshRenderer>();
}

/// <summary>
/// An articulated body built from shared meshes: a bone hierarchy (<see cref="HumanBone"/>) under this object and
/// one visible part per piece, each with its own material slot and a <see cref="RigPart"/> label. The root of the
/// object stands at the feet; the body faces +Z. Proportions follow <see cref="Height"/> and <see cref="Build"/>.
/// </summary>
public sealed class Humanoid : Component
{
    public const float ReferenceHeight = 1.8f;

    /// <summary>Standing height in metres.</summary>
    public float Height = ReferenceHeight;
    /// <summary>Width of the body: 0.85 slim, 1 average, 1.3 heavy.</summary>
    public float Build = 1f;
    public HumanoidStyle Style = HumanoidStyle.Civilian;
    /// <summary>Picks the clothing colours of the style (civilians vary by seed).</summary>
    public int LookSeed;
    /// <summary>Explicit clothing colours; null uses the style's look for <see cref="LookSeed"/>.</summary>
    public HumanoidLook? Look;

    /// <summary>The bone transforms by <see cref="HumanBone"/> index (filled when built).</summary>
    public Transform?[] Bones = new Transform?[HumanBones.Count];
    public bool IsBuilt => Bones.Length == HumanBones.Count && Bones[0] != null;

    /// <summary>Scale of this body against the 1.8 m body the clips are written for.</summary>
    public float SizeFactor => Height / ReferenceHeight;

    [NonSerialized] private Vector3 _hipsRest;
    [NonSerialized] private bool _restKnown;

    protected internal override void OnCreated()
    {
        if (!IsBuilt) BuildBody();
    }

    public Transform? GetBone(HumanBone bone) => Bones[(int)bone];

    /// <summary>Places every bone at a pose (local rotations from rest, hips offset scaled to this body).</summary>
    public void ApplyPose(Pose pose)
    {
        if (!IsBuilt) return;
        if (!_restKnown)
        {
            _hipsRest = BoneOffsets(Height, Build)[0];
            _restKnown = true;
        }
        var r = pose.Rotations;
        Bones[0]!.LocalPosition = _hipsRest + pose.HipsOffset * SizeFactor;
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var b = Bones[i];
            if (b != null && b.LocalRotation != r[i]) b.LocalRotation = r[i];
        }
    }

    /// <summary>The visible parts of the body.</summary>
    public List<RigPart> Parts => Object.GetComponentsInChildren<RigPart>(true);

    /// <summary>The renderer of a part by its label, or null.</summary>
    public MeshRenderer? FindPart(string rigPartName)
    {
        foreach (var p in Parts) if (p.rigPartName == rigPartName) return p.Renderer;
        return null;
    }

    /// <summary>Gives one part (by its label) another material; false when there is no such part.</summary>
    public bool SetPartMaterial(string rigPartName, Material material)
    {
        bool any = false;
        foreach (var p in Parts)
        {
            if (p.rigPartName != rigPartName) continue;
            var r = p.Renderer;
            if (r != null) { r.Material = material; any = true; }
        }
        return any;
    }

    /// <summary>Where each bone sits in its parent's space for a body of this height and build.</summary>
    public static Vector3[] BoneOffsets(float height, float build)
    {
        float s = height / ReferenceHeight, b = build;
        var o = new Vector3[HumanBones.Count];
        o[(int)HumanBone.Hips] = new Vector3(0, 0.954f * s, 0);
        o[(int)HumanBone.Spine] = new Vector3(0, 0.10f * s, 0);
        o[(int)HumanBone.Chest] = new Vector3(0, 0.20f * s, 0);
        o[(int)HumanBone.Neck] = new Vector3(0, 0.24f * s, 0);
        o[(int)HumanBone.Head] = new Vector3(0, 0.09f * s, 0);
        o[(int)HumanBone.LeftUpperArm] = new Vector3(-0.19f * s * b, 0.20f * s, -0.005f);
        o[(int)HumanBone.RightUpperArm] = new Vector3(0.19f * s * b, 0.20f * s, -0.005f);
        o[(int)HumanBone.LeftLowerArm] = o[(int)HumanBone.RightLowerArm] = new Vector3(0, -0.29f * s, 0);
        o[(int)HumanBone.LeftHand] = o[(int)HumanBone.RightHand] = new Vector3(0, -0.26f * s, 0);
        o[(int)HumanBone.LeftUpperLeg] = new Vector3(-0.095f * s * b, -0.04f * s, 0);
        o[(int)HumanBone.RightUpperLeg] = new Vector3(0.095f * s * b, -0.04f * s, 0);
        o[(int)HumanBone.LeftLowerLeg] = o[(int)HumanBone.RightLowerLeg] = new Vector3(0, -0.43f * s, 0);
        o[(int)HumanBone.LeftFoot] = o[(int)HumanBone.RightFoot] = new Vector3(0, -0.42f * s, 0);
        return o;
    }

    /// <summary>Builds (or rebuilds) the bones and parts under this object.</summary>
    public void BuildBody()
    {
        foreach (var old in Bones)
            if (old != null && old.Parent == Transform) Engine.DestroyNow(old.Object);
        var look = Look ?? HumanoidLook.For(Style, LookSeed);
        var offsets = BoneOffsets(Height, Build);
        var bones = new Transform?[HumanBones.Count];
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var bone = (HumanBone)i;
            var parent = HumanBones.ParentOf(bone) is { } p ? bones[(int)p]! : Transform;
            var o = new SceneObject(bone.ToString(), parent) { Layer = Object.Layer };
            o.Transform.LocalPosition = offsets[i];
            bones[i] = o.Transform;
        }
        Bones = bones;
        _hipsRest = offsets[0];
        _restKnown = true;
        foreach (var part in HumanoidParts.Layout(Style, Height, Build, look))
        {
            var bone = bones[(int)part.Bone]!;
            var po = new SceneObject(part.Name, bone) { Layer = Object.Layer };
            po.Transform.LocalPosition = part.Offset;
            if (part.Rotation != Quaternion.Identity) po.Transform.LocalRotation = part.Rotation;
            var mr = po.AddComponent<MeshRenderer>();
            mr.Mesh = part.Mesh;
            mr.Material = part.Material;
            var rp = po.AddComponent<RigPart>();
            rp.rigPartName = part.Name;
            rp.bone = part.Bone;
        }
    }
}

/// <summary>Clothing and skin colours of a humanoid, one per material slot.</summary>
[Serializable]
public sealed class HumanoidLook
{
    public Color Skin = new(0.86f, 0.67f, 0.53f);
    public Color Hair = new(0.15f, 0.1f, 0.07f);
    public Color Top = new(0.2f, 0.4f, 0.7f);
    public Color Bottom = new(0.2f, 0.24f, 0.35f);
    public Color Shoes = new(0.12f, 0.12f, 0.12f);
    /// <summary>Second suit colour, belts, vests and emblems.</summary>
    public Color Accent = new(0.1f, 0.1f, 0.12f);
    public Color Eyes = new(0.08f, 0.06f, 0.05f);
    public bool HasHair = true;
    public bool LongSleeves = true;
    /// <summary>Hands in gloves of the accent colour.</summary>
    public bool Gloves;

    private static readonly Color[] SkinTones =
    {
        new(0.96f, 0.8f, 0.69f), new(0.89f, 0.69f, 0.55f), new(0.78f, 0.57f, 0.42f),
        new(0.62f, 0.43f, 0.3f), new(0.45f, 0.3f, 0.2f), new(0.33f, 0.22f, 0.15f),
    };
    private static readonly Color[] Shirts =
    {
        new(0.85f, 0.2f, 0.2f), new(0.2f, 0.45f, 0.8f), new(0.95f, 0.95f, 0.92f), new(0.18f, 0.6f, 0.35f),
        new(0.95f, 0.75f, 0.2f), new(0.45f, 0.25f, 0.6f), new(0.9f, 0.5f, 0.2f), new(0.3f, 0.3f, 0.32f),
        new(0.55f, 0.75f, 0.9f), new(0.85f, 0.45f, 0.6f),
    };
    private static readonly Color[] Trousers =
    {
        new(0.16f, 0.22f, 0.4f), new(0.12f, 0.12f, 0.14f), new(0.6f, 0.52f, 0.38f), new(0.35f, 0.35f, 0.38f),
        new(0.28f, 0.36f, 0.55f), new(0.3f, 0.22f, 0.15f),
    };
    private static readonly Color[] Shoe = { new(0.1f, 0.1f, 0.1f), new(0.92f, 0.92f, 0.92f), new(0.4f, 0.25f, 0.14f) };
    private static readonly Color[] Hairs =
    {
        new(0.08f, 0.06f, 0.05f), new(0.3f, 0.18f, 0.1f), new(0.75f, 0.6f, 0.35f), new(0.55f, 0.55f, 0.55f), new(0.5f, 0.2f, 0.08f),
    };

    /// <summary>The default look of a style; civilians vary with the seed.</summary>
    public static HumanoidLook For(HumanoidStyle style, int seed)
    {
        uint h = (uint)seed * 2654435761u + 97u;
        int Pick(int n) { h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15; return (int)(h % (uint)n); }
        switch (style)
        {
            case HumanoidStyle.Hero:
                return new HumanoidLook
                {
                    Skin = new Color(0.72f, 0.06f, 0.1f),      // full suit: the mask is the suit's red
                    Top = new Color(0.72f, 0.06f, 0.1f),
                    Bottom = new Color(0.08f, 0.1f, 0.2f),
                    Accent = new Color(0.05f, 0.06f, 0.12f),
                    Shoes = new Color(0.72f, 0.06f, 0.1f),
                    Eyes = new Color(0.95f, 0.97f, 1f),
                    HasHair = false, LongSleeves = true, Gloves = true,
                };
            case HumanoidStyle.Thug:
                return new HumanoidLook
                {
                    Skin = SkinTones[Pick(SkinTones.Length)],
                    Top = Pick(2) == 0 ? new Color(0.1f, 0.1f, 0.1f) : new Color(0.85f, 0.85f, 0.82f),
                    Bottom = new Color(0.15f, 0.18f, 0.28f),
                    Shoes = new Color(0.08f, 0.08f, 0.08f),
                    Accent = new Color(0.35f, 0.25f, 0.12f),
                    Hair = Hairs[0], HasHair = Pick(2) == 0, LongSleeves = false,
                };
            case HumanoidStyle.Soldier:
                return new HumanoidLook
                {
                    Skin = SkinTones[Pick(SkinTones.Length)],
                    Top = new Color(0.27f, 0.31f, 0.22f),
                    Bottom = new Color(0.22f, 0.25f, 0.19f),
                    Shoes = new Color(0.07f, 0.07f, 0.07f),
                    Accent = new Color(0.13f, 0.14f, 0.12f),
                    Hair = new Color(0.2f, 0.23f, 0.17f), HasHair = true, LongSleeves = true, Gloves = true,
                };
            case HumanoidStyle.Infected:
                return new HumanoidLook
                {
                    Skin = new Color(0.55f, 0.65f, 0.45f),
                    Top = new Color(0.42f, 0.4f, 0.36f),
                    Bottom = new Color(0.3f, 0.26f, 0.22f),
                    Shoes = new Color(0.2f, 0.17f, 0.14f),
                    Accent = new Color(0.45f, 0.1f, 0.08f),
                    Eyes = new Color(0.9f, 0.15f, 0.1f),
                    Hair = new Color(0.2f, 0.2f, 0.18f), HasHair = Pick(3) != 0, LongSleeves = Pick(2) == 0,
                };
            default:
                return new HumanoidLook
                {
                    Skin = SkinTones[Pick(SkinTones.Length)],
                    Top = Shirts[Pick(Shirts.Length)],
                    Bottom = Trousers[Pick(Trousers.Length)],
                    Shoes = Shoe[Pick(Shoe.Length)],
                    Hair = Hairs[Pick(Hairs.Length)],
                    HasHair = Pick(6) != 0, LongSleeves = Pick(2) == 0,
                    Accent = new Color(0.2f, 0.15f, 0.1f),
                };
        }
    }
}
