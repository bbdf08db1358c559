using Skyrope.Platform.Storage;

namespace Skyrope.Game.session;

/// <summary>One skin of the hero: its name (also the stored key of its unlock flag), its id and its material assignments.</summary>
[Serializable]
public sealed class ModelsSkins
{
    public string name = "Player";
    public int id;
    public List<PlayerSkinMeshes> skinMeshes = new();

    public void LockUnlockModelSkin(string skinName, int value) => StoredSettings.SetInt(skinName, value);

    public bool GetModelSkinUnlockStatus(string skinName) => StoredSettings.GetInt(skinName) == 1;
}
