using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.Storage;

namespace Skyrope.Game.session;

/// <summary>
/// Puts the selected skin on the hero whenever a scene with him starts, previews others, and keeps the selection
/// and the unlocks in stored settings. Left empty in content, <see cref="modelSkins"/> is filled from the hero's
/// suits (<see cref="HeroSkins"/>) for the body under this object.
/// </summary>
public sealed class ModelSkinsManager : Component
{
    /// <summary>The stored key of the selected skin (its name, so a reordered list keeps the choice).</summary>
    public const string SelectedSkinKey = "SelectedSkin";
    /// <summary>Stored key (with the skin's name after it) of the trim colour the player picked for a suit he owns.</summary>
    public const string TrimKeyPrefix = "SkinTrim.";

    public List<ModelsSkins> modelSkins = new();
    public ModelsSkins currentActiveSkin = new();

    protected override void OnFirstActive()
    {
        if (modelSkins.Count == 0) FillFromHeroSkins();
        ApplySkinOnPlayer(GetSlectedSkin());
    }

    /// <summary>One skin per hero suit, each assigning its material to every labelled part of the body found here.</summary>
    public void FillFromHeroSkins()
    {
        modelSkins.Clear();
        var parts = Object.GetComponentsInChildren<RigPart>(true);
        for (int i = 0; i < HeroSkins.All.Count; i++)
        {
            var materials = HeroSkins.Materials(i);
            var skin = new ModelsSkins { name = HeroSkins.All[i].Name, id = i };
            foreach (var part in parts)
            {
                if (part.Renderer is not { } renderer || !materials.TryGetValue(part.rigPartName, out var material)) continue;
                skin.skinMeshes.Add(new PlayerSkinMeshes { rigPartName = part.rigPartName, meshRenderer = renderer, material = material });
            }
            modelSkins.Add(skin);
        }
    }

    /// <summary>The id of the selected skin; 0 when none is stored or the stored one is not known.</summary>
    public int GetSlectedSkin()
    {
        var stored = StoredSettings.GetString(SelectedSkinKey);
        var skin = modelSkins.Find(s => s.name == stored);
        return skin?.id ?? 0;
    }

    public void SaveSelectedSkin(int id_)
    {
        var skin = Find(id_);
        if (skin != null) StoredSettings.SetString(SelectedSkinKey, skin.name);
    }

    private ModelsSkins? Find(int id) => modelSkins.Find(s => s.id == id);

    private static void Wear(ModelsSkins skin)
    {
        var trim = TrimColour(skin.name);
        foreach (var m in skin.skinMeshes)
        {
            if (m.meshRenderer == null || m.material == null) continue;
            m.meshRenderer.Material = trim is { } c && m.material.Name.EndsWith("humanoid-accent", StringComparison.Ordinal) ? Tinted(m.material, c) : m.material;
        }
    }

    /// <summary>The trim colour the player picked for a suit, if any.</summary>
    public static Color? TrimColour(string skinName)
    {
        var hex = StoredSettings.GetString(TrimKeyPrefix + skinName);
        if (hex.Length != 7 || hex[0] != '#') return null;
        try { return Color.FromHex(hex); }
        catch (FormatException) { return null; }
    }

    private static readonly Dictionary<(Material, Color), Material> TintedMaterials = new();

    private static Material Tinted(Material source, Color c)
    {
        lock (TintedMaterials)
        {
            if (TintedMaterials.TryGetValue((source, c), out var m)) return m;
            m = source.Clone();
            m.Name = source.Name + "-trim";
            m.Color = c;
            if (source.Emission != Color.Black) m.Emission = c * 0.9f;
            TintedMaterials[(source, c)] = m;
            return m;
        }
    }

    /// <summary>Gives the suit on the hero (when he owns it) the picked trim colour, kept for that suit.</summary>
    public void SetTrimColour(Color c)
    {
        if (!IsUnlocked(currentActiveSkin.id) || Find(currentActiveSkin.id) == null) return;
        var (r, g, b, _) = c.ToBytes();
        StoredSettings.SetString(TrimKeyPrefix + currentActiveSkin.name, $"#{r:x2}{g:x2}{b:x2}");
        Wear(currentActiveSkin);
    }

    /// <summary>Puts the suit's own trim colour back.</summary>
    public void ResetTrimColour()
    {
        if (Find(currentActiveSkin.id) == null) return;
        StoredSettings.SetString(TrimKeyPrefix + currentActiveSkin.name, "");
        Wear(currentActiveSkin);
    }

    /// <summary>Puts a skin on, selects it and (applying unlocks) marks it as owned.</summary>
    public void ApplySkinOnPlayer(int id)
    {
        var skin = Find(id);
        if (skin == null) return;
        Wear(skin);
        currentActiveSkin = skin;
        SaveSelectedSkin(id);
        if (!skin.GetModelSkinUnlockStatus(skin.name)) UnLockSkin(id);
    }

    /// <summary>Shows a skin on the hero; it becomes the selection only if it is already owned.</summary>
    public void TestSkinOnPlayer(int id)
    {
        var skin = Find(id);
        if (skin == null) return;
        Wear(skin);
        currentActiveSkin = skin;
        if (skin.GetModelSkinUnlockStatus(skin.name)) SaveSelectedSkin(id);
    }

    public void UnLockSkin(int id)
    {
        var skin = Find(id);
        skin?.LockUnlockModelSkin(skin.name, 1);
    }

    public bool IsUnlocked(int id) => Find(id) is { } skin && skin.GetModelSkinUnlockStatus(skin.name);
}
