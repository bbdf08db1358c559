using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Game.characters;

/// <summary>
/// The colours civilians are dressed in (content/assets/CivilianPalette.yaml): each civilian draws its skin, top,
/// trousers, shoes and hair from these lists, and how likely it is to wear long sleeves or have hair.
/// </summary>
public sealed class CivilianPalette : DataAsset
{
    public List<Color> skinTones = new();
    public List<Color> tops = new();
    public List<Color> bottoms = new();
    public List<Color> shoes = new();
    public List<Color> hairs = new();
    /// <summary>Accents: belts, bags and trims.</summary>
    public List<Color> accents = new();
    /// <summary>Chance of long sleeves, 0..1.</summary>
    public float longSleeves = 0.5f;
    /// <summary>Chance of a bare head, 0..1.</summary>
    public float bald = 0.15f;
    /// <summary>Chance of a belt, 0..1.</summary>
    public float belt = 0.3f;

    protected override IEnumerable<(string Field, string Reason)> ContentProblems()
    {
        if (skinTones.Count == 0) yield return (nameof(skinTones), "needs at least one colour");
        if (tops.Count == 0) yield return (nameof(tops), "needs at least one colour");
        if (bottoms.Count == 0) yield return (nameof(bottoms), "needs at least one colour");
        if (shoes.Count == 0) yield return (nameof(shoes), "needs at least one colour");
        if (hairs.Count == 0) yield return (nameof(hairs), "needs at least one colour");
        foreach (var (name, v) in new[] { (nameof(longSleeves), longSleeves), (nameof(bald), bald), (nameof(belt), belt) })
            if (!(v >= 0f && v <= 1f)) yield return (name, "is a chance and must be between 0 and 1");
    }
}
