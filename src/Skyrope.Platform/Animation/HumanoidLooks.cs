using System.Numerics;
using Skyrope.Platform.Content;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.Animation;

/// <summary>The name of a look registered with <see cref="HumanoidLooks"/>; content writes it as a word (Style: Soldier).</summary>
public readonly record struct HumanoidStyle(string Name)
{
    public static readonly HumanoidStyle Civilian = new("Civilian");
    public static readonly HumanoidStyle Thug = new("Thug");
    public static readonly HumanoidStyle Soldier = new("Soldier");

    public static implicit operator HumanoidStyle(string name) => new(name);
    public override string ToString() => Name ?? Civilian.Name;
}

/// <summary>
/// The looks a humanoid's <see cref="Humanoid.Style"/> can name: the kit's civilians, thugs and soldiers, and what
/// a game registers. A look is made from the body's seed, so one style can vary between bodies.
/// </summary>
public static class HumanoidLooks
{
    private static readonly Dictionary<string, Func<int, HumanoidLook>> Looks = new(StringComparer.Ordinal)
    {
        [HumanoidStyle.Civilian.Name] = CivilianLook,
        [HumanoidStyle.Thug.Name] = ThugLook,
        [HumanoidStyle.Soldier.Name] = SoldierLook,
    };

    /// <summary>Adds (or replaces) the look of a style name.</summary>
    public static void Register(HumanoidStyle style, Func<int, HumanoidLook> look)
    {
        lock (Looks) Looks[style.ToString()] = look;
    }

    public static bool IsKnown(HumanoidStyle style)
    {
        lock (Looks) return Looks.ContainsKey(style.ToString());
    }

    public static IReadOnlyList<string> Names
    {
        get { lock (Looks) return Looks.Keys.Order(StringComparer.Ordinal).ToArray(); }
    }

    /// <summary>The look of a style for a seed; a style nobody registered looks like a civilian.</summary>
    public static HumanoidLook For(HumanoidStyle style, int seed)
    {
        Func<int, HumanoidLook>? make;
        lock (Looks) Looks.TryGetValue(style.ToString(), out make);
        return (make ?? CivilianLook)(seed);
    }

    /// <summary>
    /// The material each visible part of a body of this look wears, by part label ("Chest", "LeftHand", ...): what a
    /// skin assigns to swap a built body's look without rebuilding it. The materials are shared; clone one to change it.
    /// </summary>
    public static Dictionary<string, Material> PartMaterials(HumanoidLook look)
    {
        var map = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (var part in HumanoidParts.Layout(Humanoid.ReferenceHeight, 1f, look)) map[part.Name] = part.Material;
        return map;
    }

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

    private static HumanoidLook CivilianLook(int seed)
    {
        var d = new LookDice(seed);
        return new HumanoidLook
        {
            Skin = d.Pick(SkinTones),
            Top = d.Pick(Shirts),
            Bottom = d.Pick(Trousers),
            Shoes = d.Pick(Shoe),
            Hair = d.Pick(Hairs),
            HasHair = d.Pick(6) != 0, LongSleeves = d.Pick(2) == 0,
            Accent = new Color(0.2f, 0.15f, 0.1f),
        };
    }

    private static HumanoidLook ThugLook(int seed)
    {
        var d = new LookDice(seed);
        return new HumanoidLook
        {
            Skin = d.Pick(SkinTones),
            Top = d.Pick(2) == 0 ? new Color(0.1f, 0.1f, 0.1f) : new Color(0.85f, 0.85f, 0.82f),
            Bottom = new Color(0.15f, 0.18f, 0.28f),
            Shoes = new Color(0.08f, 0.08f, 0.08f),
            Accent = new Color(0.35f, 0.25f, 0.12f),
            Hair = Hairs[0], HasHair = d.Pick(2) == 0, LongSleeves = false, BareUpperArms = true,
            Trims = { HumanoidTrim.Belt(0.045f) },
        };
    }

    private static HumanoidLook SoldierLook(int seed)
    {
        var d = new LookDice(seed);
        return new HumanoidLook
        {
            Skin = d.Pick(SkinTones),
            Top = new Color(0.27f, 0.31f, 0.22f),
            Bottom = new Color(0.22f, 0.25f, 0.19f),
            Shoes = new Color(0.07f, 0.07f, 0.07f),
            Accent = new Color(0.13f, 0.14f, 0.12f),
            Hair = new Color(0.2f, 0.23f, 0.17f), HasHair = true, LongSleeves = true, Gloves = true,
            HairPart = "Helmet", HairSize = new Vector3(0.24f, 0.17f, 0.26f),
            Trims =
            {
                new HumanoidTrim("Vest", HumanBone.Chest, TrimShape.Rounded, new Vector3(0.45f, 0.3f, 0.29f), new Vector3(0, 0.1f, 0.005f), new Vector3(1, 0, 1)),
                HumanoidTrim.Belt(),
            },
        };
    }
}

/// <summary>Reads a humanoid's style from content and refuses a name no look is registered for.</summary>
public sealed class HumanoidStyleContent : IContentExtension
{
    public void Register(ContentLibrary library) => library.RegisterTypeConverter(Read);

    private static HumanoidStyle Read(ContentValue v)
    {
        var name = v.IsScalar ? v.Text : null;
        if (name == null || !HumanoidLooks.IsKnown(name))
            throw v.Fail($"no humanoid look is named '{name}' (known: {string.Join(", ", HumanoidLooks.Names)})");
        return name;
    }
}
