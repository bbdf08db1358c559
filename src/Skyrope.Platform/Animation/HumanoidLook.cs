using System.Numerics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.Animation;

/// <summary>
/// How a humanoid looks: skin and clothing colours, one per material slot, and the few shapes that differ between
/// bodies (eyes, hair or helmet, sleeves, extra trim pieces). The built body follows it exactly.
/// </summary>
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
    /// <summary>The eyes shine in their own colour.</summary>
    public bool GlowingEyes;
    /// <summary>Size of each eye at the reference height.</summary>
    public Vector3 EyeSize = new(0.034f, 0.022f, 0.02f);
    /// <summary>How far each eye sits from the middle of the face.</summary>
    public float EyeSpacing = 0.042f;
    public bool HasHair = true;
    /// <summary>The label of the piece on the head ("Hair", "Helmet") and its size at the reference height.</summary>
    public string HairPart = "Hair";
    public Vector3 HairSize = new(0.215f, 0.17f, 0.235f);
    /// <summary>Upper arms bare (skin) rather than in the top's colour.</summary>
    public bool BareUpperArms;
    public bool LongSleeves = true;
    /// <summary>Thighs in the top's colour (a one-piece suit) rather than the bottom's.</summary>
    public bool TopOnThighs;
    /// <summary>Hands in gloves of the accent colour.</summary>
    public bool Gloves;
    /// <summary>Extra pieces of the accent colour: belts, vests, emblems, stripes.</summary>
    public List<HumanoidTrim> Trims = new();
}

/// <summary>The shape of a trim piece.</summary>
public enum TrimShape { Ellipsoid, Rounded }

/// <summary>
/// One extra piece of a humanoid in its accent colour, hung from a bone. Sizes and offsets are for the reference
/// height; the axes marked 1 in <see cref="SizeBuild"/> and <see cref="OffsetBuild"/> also widen with the build.
/// </summary>
[Serializable]
public sealed class HumanoidTrim
{
    public string Name = "";
    public HumanBone Bone;
    public TrimShape Shape;
    public Vector3 Size;
    public Vector3 Offset;
    public Vector3 SizeBuild;
    public Vector3 OffsetBuild;

    public HumanoidTrim() { }

    public HumanoidTrim(string name, HumanBone bone, TrimShape shape, Vector3 size, Vector3 offset, Vector3 sizeBuild = default, Vector3 offsetBuild = default)
    {
        Name = name;
        Bone = bone;
        Shape = shape;
        Size = size;
        Offset = offset;
        SizeBuild = sizeBuild;
        OffsetBuild = offsetBuild;
    }

    /// <summary>A belt round the hips of the given height.</summary>
    public static HumanoidTrim Belt(float height = 0.05f) =>
        new("Belt", HumanBone.Hips, TrimShape.Rounded, new Vector3(0.345f, height, 0.235f), new Vector3(0, 0.075f, 0), new Vector3(1, 0, 1));
}

/// <summary>The seeded picks a look makes among its variations: the same seed always picks the same way.</summary>
public sealed class LookDice
{
    private uint _h;

    public LookDice(int seed) => _h = (uint)seed * 2654435761u + 97u;

    /// <summary>The next pick in [0, n).</summary>
    public int Pick(int n)
    {
        _h ^= _h >> 13;
        _h *= 0x5bd1e995;
        _h ^= _h >> 15;
        return (int)(_h % (uint)n);
    }

    public T Pick<T>(T[] items) => items[Pick(items.Length)];
}
