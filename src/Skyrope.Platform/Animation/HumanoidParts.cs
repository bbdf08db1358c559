using System.Numerics;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.Animation;

/// <summary>
/// The visible pieces of a humanoid for a look and size, with meshes and materials shared between every body of
/// the same measurements and colours (two hundred civilians make a handful of meshes, not thousands).
/// </summary>
internal static class HumanoidParts
{
    internal readonly record struct PartSpec(string Name, HumanBone Bone, Mesh Mesh, Material Material, Vector3 Offset, Quaternion Rotation)
    {
        /// <summary>The coarse stand-in shared by every body, and how it is stretched to this part's size.</summary>
        public Mesh? FarMesh { get; init; }
        public Vector3 FarScale { get; init; }
        /// <summary>Too small to see from the stand-ins' distance on (the eyes): not drawn beyond it.</summary>
        public bool HiddenFar { get; init; }
        /// <summary>The same piece with fewer segments, for the middle distances (null: the piece is drawn as it is).</summary>
        public Mesh? MidMesh { get; init; }
    }

    /// <summary>Beyond this distance (at medium quality) a body's parts are drawn as coarse shared stand-ins.</summary>
    public const float FarDistance = 35f;

    /// <summary>
    /// Beyond this distance (at medium quality) the round parts are drawn with about a third of their segments: a
    /// limb is a few pixels wide there and its outline looks the same either way.
    /// </summary>
    public const float MidDistance = 7f;

    // unit stand-ins: a sphere, the torso piece, a limb and a block, each a few dozen triangles
    private static readonly Mesh FarSphere = Named(Mesh.Sphere(0.5f, 4, 6), "humanoid-far-ellipsoid");
    private static readonly Mesh FarTorso = Named(Mesh.Capsule(0.5f, 1.6f, 1, 8), "humanoid-far-torso");
    private static readonly Mesh FarLimb = Named(Mesh.Capsule(0.5f, 2f, 1, 6), "humanoid-far-limb");
    private static readonly Mesh FarBlock = Named(Mesh.Box(Vector3.One), "humanoid-far-block");

    /// <summary>
    /// The key is a shape kind plus the size in rounded steps from Q. The kind keeps an ellipsoid
    /// and a box of equal size apart.
    /// </summary>
    private static readonly Dictionary<(int kind, int x, int y, int z), Mesh> Meshes = new();
    private static readonly Dictionary<(string slot, Color color, bool glow), Material> Materials = new();

    public static int CachedMeshCount { get { lock (Meshes) return Meshes.Count; } }

    public static List<PartSpec> Layout(float height, float build, HumanoidLook look)
    {
        float s = height / Humanoid.ReferenceHeight, b = build;
        var parts = new List<PartSpec>(26);
        void Add(string name, HumanBone bone, Mesh mesh, Material mat, Vector3 offset) =>
            parts.Add(new PartSpec(name, bone, mesh, mat, offset * s, Quaternion.Identity) { FarMesh = FarOf(mesh, out var scale), FarScale = scale, MidMesh = MidOf(mesh) });

        var skin = Mat("Skin", look.Skin);
        var top = Mat("Top", look.Top);
        var bottom = Mat("Bottom", look.Bottom);
        var accent = Mat("Accent", look.Accent);
        var shoes = Mat("Shoes", look.Shoes);
        var eyes = Mat("Eyes", look.Eyes, look.GlowingEyes);

        Add("Pelvis", HumanBone.Hips, Rounded(new Vector3(0.33f * b, 0.2f, 0.22f * b) * s), bottom, new Vector3(0, 0.0f, 0));
        Add("Abdomen", HumanBone.Spine, Rounded(new Vector3(0.3f * b, 0.25f, 0.2f * b) * s), top, new Vector3(0, 0.1f, 0));
        Add("Chest", HumanBone.Chest, Rounded(new Vector3(0.42f * b, 0.33f, 0.25f * b) * s), top, new Vector3(0, 0.12f, 0.005f));
        Add("Neck", HumanBone.Neck, Limb(0.055f * s * MathF.Sqrt(b), 0.14f * s), skin, new Vector3(0, 0.05f, 0));
        Add("Head", HumanBone.Head, Ellipsoid(new Vector3(0.2f, 0.25f, 0.22f) * s), skin, new Vector3(0, 0.1f, 0.015f));

        if (look.HasHair)
        {
            Add(look.HairPart, HumanBone.Head, Ellipsoid(look.HairSize * s), Mat("Hair", look.Hair), new Vector3(0, 0.148f, -0.006f));
        }
        var eyeSize = look.EyeSize;
        float eyeX = look.EyeSpacing;
        // a few centimetres across, under a pixel at the stand-ins' distance
        parts.Add(new PartSpec("LeftEye", HumanBone.Head, Ellipsoid(eyeSize * s), eyes, new Vector3(-eyeX, 0.115f, 0.113f) * s, Quaternion.Identity) { HiddenFar = true, MidMesh = MidOf(Ellipsoid(eyeSize * s)) });
        parts.Add(new PartSpec("RightEye", HumanBone.Head, Ellipsoid(eyeSize * s), eyes, new Vector3(eyeX, 0.115f, 0.113f) * s, Quaternion.Identity) { HiddenFar = true, MidMesh = MidOf(Ellipsoid(eyeSize * s)) });

        var upperArm = Limb(0.056f * s * b, 0.32f * s);
        var lowerArm = Limb(0.046f * s * b, 0.28f * s);
        var hand = Ellipsoid(new Vector3(0.075f, 0.17f, 0.05f) * s);
        var upperArmMat = look.BareUpperArms ? skin : top;
        var lowerArmMat = look.LongSleeves ? top : skin;
        var handMat = look.Gloves ? accent : skin;
        foreach (var (side, up, low, hnd) in new[]
                 {
                     ("Left", HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand),
                     ("Right", HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand),
                 })
        {
            Add(side + "UpperArm", up, upperArm, upperArmMat, new Vector3(0, -0.13f, 0));
            Add(side + "LowerArm", low, lowerArm, lowerArmMat, new Vector3(0, -0.12f, 0));
            Add(side + "Hand", hnd, hand, handMat, new Vector3(0, -0.075f, 0.005f));
        }

        var thigh = Limb(0.08f * s * b, 0.48f * s);
        var shin = Limb(0.06f * s * b, 0.45f * s);
        var foot = Block(new Vector3(0.1f * b, 0.075f, 0.25f) * s);
        foreach (var (side, up, low, ft) in new[]
                 {
                     ("Left", HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot),
                     ("Right", HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot),
                 })
        {
            Add(side + "Thigh", up, thigh, look.TopOnThighs ? top : bottom, new Vector3(0, -0.2f, 0));
            Add(side + "Shin", low, shin, bottom, new Vector3(0, -0.2f, 0));
            Add(side + "Foot", ft, foot, shoes, new Vector3(0, -0.03f, 0.05f));
        }

        foreach (var trim in look.Trims)
        {
            var size = Widen(trim.Size, trim.SizeBuild, b) * s;
            Add(trim.Name, trim.Bone, trim.Shape == TrimShape.Ellipsoid ? Ellipsoid(size) : Rounded(size), accent, Widen(trim.Offset, trim.OffsetBuild, b));
        }
        return parts;
    }

    private static readonly Dictionary<Mesh, (Mesh far, Vector3 scale)> StandIns = new();

    /// <summary>The shared stand-in of a part's mesh and the stretch that gives it the part's size.</summary>
    private static Mesh? FarOf(Mesh mesh, out Vector3 scale)
    {
        lock (Meshes)
        {
            if (StandIns.TryGetValue(mesh, out var known)) { scale = known.scale; return known.far; }
        }
        scale = Vector3.One;
        return null;
    }

    private static readonly Dictionary<Mesh, Mesh> MidVersions = new();

    /// <summary>The middle-distance version of a part's mesh, or null when it has none.</summary>
    private static Mesh? MidOf(Mesh mesh)
    {
        lock (Meshes) return MidVersions.GetValueOrDefault(mesh);
    }

    private static Mesh Remember(Mesh mesh, Mesh far, Vector3 scale, Mesh? mid)
    {
        StandIns[mesh] = (far, scale);
        if (mid != null) MidVersions[mesh] = mid;
        return mesh;
    }

    /// <summary>The axes marked in <paramref name="axes"/> multiplied by the build.</summary>
    private static Vector3 Widen(Vector3 v, Vector3 axes, float build) =>
        new(axes.X != 0 ? v.X * build : v.X, axes.Y != 0 ? v.Y * build : v.Y, axes.Z != 0 ? v.Z * build : v.Z);

    /// <summary>
    /// Rounds to steps of 0.005, so nearly equal sizes share a key: 0.33 and 0.331 both give 66.
    /// </summary>
    private static int Q(float v) => (int)MathF.Round(v * 200f);

    private static Mesh Cached(int kind, Vector3 size, Func<int, Mesh> make, Mesh far, Vector3 farScale, bool hasMid = true)
    {
        var key = (kind, Q(size.X), Q(size.Y), Q(size.Z));
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(key, out var m)) Meshes[key] = m = Remember(make(Full), far, farScale, hasMid ? make(Mid) : null);
            return m;
        }
    }

    // the level a mesh is made for: close up, or the middle distances
    private const int Full = 0, Mid = 1;

    /// <summary>A sphere stretched to the given size.</summary>
    private static Mesh Ellipsoid(Vector3 size) => Cached(0, size, level =>
        Named(Mesh.Combine(new[] { (level == Full ? Mesh.Sphere(0.5f, 10, 14) : MidSphere(size), Matrix4x4.CreateScale(size), (Color?)null) }),
            level == Full ? "humanoid-ellipsoid" : "humanoid-mid-ellipsoid"), FarSphere, size);

    /// <summary>The middle level of an ellipsoid: the smaller it is, the fewer segments it needs (an eye, a hand, a head).</summary>
    private static Mesh MidSphere(Vector3 size)
    {
        float across = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        return across <= 0.08f ? Mesh.Sphere(0.5f, 4, 6) : across <= 0.18f ? Mesh.Sphere(0.5f, 6, 8) : Mesh.Sphere(0.5f, 6, 10);
    }

    /// <summary>A box with rounded top and bottom and straight sides: torso pieces.</summary>
    private static Mesh Rounded(Vector3 size) => Cached(1, size, level =>
        Named(Mesh.Combine(new[] { (level == Full ? Mesh.Capsule(0.5f, 1.6f, 6, 16) : Mesh.Capsule(0.5f, 1.6f, 3, 12), Matrix4x4.CreateScale(size.X, size.Y / 1.6f, size.Z), (Color?)null) }),
            level == Full ? "humanoid-torso" : "humanoid-mid-torso"),
        FarTorso, new Vector3(size.X, size.Y / 1.6f, size.Z));

    /// <summary>A capsule along Y: arms, legs, neck.</summary>
    private static Mesh Limb(float radius, float length) => Cached(2, new Vector3(radius, length, 0), level =>
        level == Full ? Named(Mesh.Capsule(radius, length, 5, 12), "humanoid-limb") : Named(Mesh.Capsule(radius, length, 2, 8), "humanoid-mid-limb"), FarLimb, new Vector3(2f * radius, length / 2f, 2f * radius));

    private static Mesh Block(Vector3 size) => Cached(3, size, _ => Named(Mesh.Box(size), "humanoid-block"), FarBlock, size, hasMid: false);

    private static Mesh Named(Mesh m, string name)
    {
        m.Name = name;
        return m;
    }

    /// <summary>A shared material of a slot and colour.</summary>
    public static Material Mat(string slot, Color color, bool glow = false)
    {
        lock (Materials)
        {
            // The slot is part of the key, so the same colour on top and shoes still gives two
            // separately named materials.
            if (Materials.TryGetValue((slot, color, glow), out var m)) return m;
            m = new Material("humanoid-" + slot.ToLowerInvariant(), color);
            // Emission is set before the material enters the dictionary, and glow is in the key,
            // so a glowing material is never handed to a look that asked for a plain one.
            if (glow) m.Emission = color * 0.8f;
            Materials[(slot, color, glow)] = m;
            return m;
        }
    }
}
