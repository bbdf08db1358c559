using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.characters;

/// <summary>
/// Dresses a civilian's body from the <see cref="palette"/> when it is created, so that copies of one template
/// look different. Sits on the body's object before its <see cref="Humanoid"/>, which then builds with the look.
/// </summary>
public sealed class CivilianLook : Component
{
    public CivilianPalette? palette;
    /// <summary>The body to dress; the humanoid on this object when empty.</summary>
    public Humanoid? body;

    protected override void OnCreated()
    {
        var h = body ?? GetComponent<Humanoid>();
        if (h == null || palette == null || h.IsBuilt) return;
        h.Look = Dress(palette, Engine.Random);
    }

    /// <summary>A look drawn from the palette with the engine's random numbers.</summary>
    public static HumanoidLook Dress(CivilianPalette p, RandomSource random)
    {
        var look = new HumanoidLook
        {
            Skin = Pick(p.skinTones, random, new Color(0.86f, 0.67f, 0.53f)),
            Top = Pick(p.tops, random, new Color(0.2f, 0.4f, 0.7f)),
            Bottom = Pick(p.bottoms, random, new Color(0.2f, 0.24f, 0.35f)),
            Shoes = Pick(p.shoes, random, new Color(0.12f, 0.12f, 0.12f)),
            Hair = Pick(p.hairs, random, new Color(0.15f, 0.1f, 0.07f)),
            Accent = Pick(p.accents, random, new Color(0.2f, 0.15f, 0.1f)),
            LongSleeves = random.Value < p.longSleeves,
            HasHair = random.Value >= p.bald,
        };
        if (random.Value < p.belt) look.Trims.Add(HumanoidTrim.Belt(0.04f));
        return look;
    }

    private static Color Pick(List<Color> colours, RandomSource random, Color fallback) =>
        colours.Count == 0 ? fallback : colours[random.Range(0, colours.Count)];
}
