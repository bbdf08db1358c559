using Skyrope.Game.platform;
using Skyrope.Platform.Animation;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.session;

/// <summary>
/// The hero's suits, in the order of the selection screen (a skin's id is its position here). Each is a colour
/// scheme of the hero's body, some with a pattern on the suit and glowing trims; <see cref="Materials"/> gives the
/// material of every body part for one of them.
/// </summary>
public static class HeroSkins
{
    /// <summary>One suit: the key of its unlock flag, the name shown, and how it is made.</summary>
    public sealed record Entry(string Name, string Title, Func<HumanoidLook> Look, string? Pattern = null, Color? Glow = null);

    public static readonly IReadOnlyList<Entry> All = new Entry[]
    {
        new("SkinClassic", "CLASSIC", () => GameLooks.HeroLook(0)),
        new("SkinMidnight", "MIDNIGHT", () => Recolour(new Color(0.06f, 0.06f, 0.08f), new Color(0.04f, 0.05f, 0.09f), new Color(0.1f, 0.85f, 1f), new Color(0.4f, 0.95f, 1f)),
            Glow: new Color(0.1f, 0.75f, 1f)),
        new("SkinStealth", "STEALTH", () => Recolour(new Color(0.3f, 0.32f, 0.3f), new Color(0.16f, 0.17f, 0.16f), new Color(0.08f, 0.09f, 0.08f), new Color(0.85f, 0.95f, 0.2f)),
            Pattern: "checks"),
        new("SkinGoldRush", "GOLD RUSH", () => Recolour(new Color(0.92f, 0.68f, 0.12f), new Color(0.95f, 0.94f, 0.9f), new Color(0.55f, 0.35f, 0.05f), new Color(0.2f, 0.1f, 0.02f))),
        new("SkinVenom", "VENOM", () => Recolour(new Color(0.1f, 0.42f, 0.16f), new Color(0.03f, 0.05f, 0.03f), new Color(0.02f, 0.03f, 0.02f), new Color(0.6f, 1f, 0.2f)),
            Pattern: "stripes", Glow: new Color(0.45f, 1f, 0.15f)),
        new("SkinInferno", "INFERNO", () => Recolour(new Color(0.95f, 0.38f, 0.06f), new Color(0.08f, 0.05f, 0.04f), new Color(0.12f, 0.06f, 0.03f), new Color(1f, 0.85f, 0.3f)),
            Glow: new Color(1f, 0.45f, 0.05f)),
        new("SkinArctic", "ARCTIC", () => Recolour(new Color(0.92f, 0.95f, 0.98f), new Color(0.35f, 0.6f, 0.85f), new Color(0.2f, 0.4f, 0.7f), new Color(0.2f, 0.45f, 0.9f)),
            Pattern: "stripes"),
    };

    /// <summary>The hero's build in new colours: suit, legs, trims (gloves, belt, emblem) and eyes.</summary>
    private static HumanoidLook Recolour(Color suit, Color legs, Color trim, Color eyes)
    {
        var look = GameLooks.HeroLook(0);
        look.Skin = suit;
        look.Top = suit;
        look.Shoes = suit;
        look.Bottom = legs;
        look.Accent = trim;
        look.Eyes = eyes;
        return look;
    }

    private static readonly Dictionary<int, Dictionary<string, Material>> Made = new();

    /// <summary>The material of every body part for the skin at <paramref name="index"/> (made once, then shared).</summary>
    public static Dictionary<string, Material> Materials(int index)
    {
        lock (Made)
        {
            if (Made.TryGetValue(index, out var done)) return done;
            var skin = All[index];
            var look = skin.Look();
            var parts = HumanoidLooks.PartMaterials(look);
            var swapped = new Dictionary<Material, Material>();
            foreach (var name in parts.Keys.ToArray())
            {
                var m = parts[name];
                if (!swapped.TryGetValue(m, out var mine))
                {
                    mine = m.Clone();
                    mine.Name = $"{skin.Name}-{m.Name}";
                    if (skin.Pattern != null && m.Name == "humanoid-top") mine.MainTexture = PatternTexture(skin.Pattern);
                    if (skin.Glow is { } glow && m.Name == "humanoid-accent") mine.Emission = glow * 0.9f;
                    swapped[m] = mine;
                }
                parts[name] = mine;
            }
            Made[index] = parts;
            return parts;
        }
    }

    private static readonly Dictionary<string, Texture> Patterns = new();

    /// <summary>A small tiling light-and-dark pattern the suit's colour is multiplied by.</summary>
    private static Texture PatternTexture(string kind)
    {
        if (Patterns.TryGetValue(kind, out var t)) return t;
        const int size = 32;
        t = new Texture(size, size) { Name = "skin-" + kind, Repeat = true, Smooth = false };
        var light = Color.White;
        var dark = new Color(0.45f, 0.45f, 0.45f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool on = kind == "checks" ? ((x / 8) + (y / 8)) % 2 == 0 : (y / 4) % 2 == 0;
                t.SetPixel(x, y, on ? light : dark);
            }
        t.MarkChanged();
        Patterns[kind] = t;
        return t;
    }

    /// <summary>The index of a skin by its name, or -1.</summary>
    public static int IndexOf(string name)
    {
        for (int i = 0; i < All.Count; i++)
            if (All[i].Name == name) return i;
        return -1;
    }

}
