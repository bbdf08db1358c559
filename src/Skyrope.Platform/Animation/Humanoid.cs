using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.Animation;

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
    /// <summary>Picks among the style's variations (civilians vary by seed).</summary>
    public int LookSeed;
    /// <summary>An explicit look; null uses the style's look for <see cref="LookSeed"/>.</summary>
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
        var look = Look ?? HumanoidLooks.For(Style, LookSeed);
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
        foreach (var part in HumanoidParts.Layout(Height, Build, look))
        {
            var bone = bones[(int)part.Bone]!;
            var po = new SceneObject(part.Name, bone) { Layer = Object.Layer };
            po.Transform.LocalPosition = part.Offset;
            if (part.Rotation != Quaternion.Identity) po.Transform.LocalRotation = part.Rotation;
            var mr = po.AddComponent<MeshRenderer>();
            mr.Mesh = part.Mesh;
            mr.Material = part.Material;
            if (part.FarMesh != null)
            {
                mr.FarMesh = part.FarMesh;
                mr.FarMeshScale = part.FarScale;
                mr.FarDistance = HumanoidParts.FarDistance;
            }
            if (part.MidMesh != null)
            {
                mr.MidMesh = part.MidMesh;
                mr.MidDistance = HumanoidParts.MidDistance;
            }
            if (part.HiddenFar) mr.CullDistance = HumanoidParts.FarDistance;
            var rp = po.AddComponent<RigPart>();
            rp.rigPartName = part.Name;
            rp.bone = part.Bone;
        }
    }
}
