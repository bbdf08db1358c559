using Skyrope.Platform.Animation;
using Skyrope.Platform.Core;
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
        foreach (var m in skin.skinMeshes)
            if (m.meshRenderer != null && m.material != null) m.meshRenderer.Material = m.material;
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
