using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Storage;

namespace Skyrope.Game.session;

/// <summary>The weapons and rope abilities; the value is the suffix of the weapon's unlock key.</summary>
public enum WeaponType
{
    unArmed = 2,
    rifle = 1,
    sword = 0,
    laser = 3,
    vfx = 4,
    swing = 5,
    zipLine = 6,
}

/// <summary>One selectable character of the selection screen.</summary>
[Serializable]
public struct DataRecord
{
    public string name;
    public int id;

    public void SaveUnlockStatus(int id, int value)
    {
        StoredSettings.SetInt("object" + id, value);
        Log.Debug("Player Record is Updated " + value);
    }

    public bool GetUnlockStatus(int id) => StoredSettings.GetInt("object" + id) == 1;
}

/// <summary>One finished mission, kept in the game data asset for the run.</summary>
[Serializable]
public sealed class LevelsRecord
{
    public string levelName = "Level_";
    public int id;
    public int levelType_;
    public bool completeState;

    public void SaveMissionCompleteStatus(string missionName, int value)
    {
        StoredSettings.SetInt(missionName, value);
        if (value == 1) completeState = true;
        Log.Debug("Mission Status Record is Updated " + value);
    }

    public bool GetMissionCompleteStatus(string missionName) => StoredSettings.GetInt(missionName) == 1;
}

/// <summary>One weapon entry of a mission type's loadout.</summary>
[Serializable]
public sealed class WeaponsRecordData
{
    public string name = "";
    public WeaponType weaponType = WeaponType.unArmed;

    public void SaveWeaponUnlockStatus(int weaponId, int value) => StoredSettings.SetInt("WeaponStatus" + weaponId, value);
    public bool GetWeaponUnlockStatus(int weaponId) => StoredSettings.GetInt("WeaponStatus" + weaponId) == 1;
}
