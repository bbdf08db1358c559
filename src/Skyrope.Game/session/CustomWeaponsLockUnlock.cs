using System.Collections;
using Skyrope.Game.missions;
using Skyrope.Game.traversal;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Input;

namespace Skyrope.Game.session;

/// <summary>The loadout's mission start and complete events.</summary>
[Serializable]
public sealed class WeaponsEvents
{
    public SceneEvent onStartMission = new();
    public SceneEvent onCompleteMission = new();
}

/// <summary>
/// Gives each mission type its own loadout: one second after a mission starts, exactly the HUD buttons of the
/// running mission type's weapons show, the rope controller's zip follows the loadout and the hero's equip area
/// holds the loadout's weapon. The weapon keys and pad buttons obey the same buttons: a weapon whose button is
/// hidden cannot be taken up from any device. Every weapon is marked unlocked when the gameplay scene starts.
/// </summary>
public sealed class CustomWeaponsLockUnlock : Component
{
    /// <summary>The hero's weapon slots: 0 the sword, 1 the rifle, 2 bare hands.</summary>
    public EquipArea? vEquipAreaRef;
    public SceneObject? laserButton;
    public SceneObject? vfxButton;
    public SceneObject? swordButton;
    public SceneObject? gunButton;
    public SceneObject? unArmButton;
    public SceneObject? swingButton;
    public SceneObject? zipLineButton;
    public WeaponsEvents? events = new();
    public MissionsType[] missionType = Array.Empty<MissionsType>();
    public SceneObject? currentPlayer;
    public GrapplingControl? grapplingControl;

    public const int SwordSlot = 0;
    public const int RifleSlot = 1;
    public const int UnarmedSlot = 2;

    public static CustomWeaponsLockUnlock? instance;

    private static readonly WeaponType[] UnlockOrder =
    {
        WeaponType.unArmed, WeaponType.sword, WeaponType.rifle, WeaponType.laser, WeaponType.vfx, WeaponType.swing, WeaponType.zipLine,
    };

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnFirstActive()
    {
        // bare hands from the start, at once: a weapon the player takes up in the first moments is kept
        UnArm();
        var record = new WeaponsRecordData();
        foreach (var type in UnlockOrder) record.SaveWeaponUnlockStatus((int)type, 1);
        if (currentPlayer != null) grapplingControl = currentPlayer.GetComponent<GrapplingControl>();
        var input = currentPlayer != null ? currentPlayer.GetComponent<ShooterMeleeInput>() : null;
        if (input != null) input.WeaponChoiceFilter = ActionAllowed;
    }

    private bool PlayerActive => currentPlayer != null && currentPlayer.ActiveInHierarchy;

    public void CallEventOnMissionStart()
    {
        events?.onStartMission.Invoke();
        StartRoutine(LoadWeapons(), nameof(LoadWeapons));
    }

    public void CallEventOnMissionComplete() => events?.onCompleteMission.Invoke();

    public void LoadAllWeapons() => StartRoutine(LoadWeapons(), nameof(LoadWeapons));

    /// <summary>Bare hands.</summary>
    public void UnArm()
    {
        if (PlayerActive) vEquipAreaRef.Live()?.SelectSlot(UnarmedSlot);
    }

    /// <summary>Shows the button of every unlocked weapon of every mission type (free roam: the whole kit).</summary>
    public void LoadAllUnlockedWeapons()
    {
        if (!PlayerActive) return;
        foreach (var type in missionType)
        {
            if (type == null) continue;
            foreach (var w in type.selectedWeapons)
            {
                if (w == null || !Unlocked(w)) continue;
                if (w.weaponType == WeaponType.unArmed) Show(unArmButton, true);
                else ShowButtonOf(w.weaponType);
            }
        }
    }

    /// <summary>Applies the loadout of every running mission type, in list order, a second after the start.</summary>
    public IEnumerator LoadWeapons()
    {
        yield return Wait.Seconds(1f);
        if (!PlayerActive) yield break;
        foreach (var type in missionType)
        {
            if (type?.missionObject == null || !type.missionObject.Object.ActiveSelf) continue;
            var list = type.selectedWeapons;
            for (int j = 0; j < list.Length; j++)
            {
                Log.Debug("Weapons Loop " + j);
                var w = list[j];
                if (w == null || !Unlocked(w)) continue;
                ShowButtonOf(w.weaponType);
                if (w.weaponType == WeaponType.sword) Select(SwordSlot);
                else if (w.weaponType == WeaponType.rifle) Select(RifleSlot);
                if (!Has(list, WeaponType.rifle)) Show(gunButton, false);
                if (!Has(list, WeaponType.sword)) Show(swordButton, false);
                if (!Has(list, WeaponType.laser)) Show(laserButton, false);
                if (!Has(list, WeaponType.vfx)) Show(vfxButton, false);
                if (Has(list, WeaponType.unArmed)) Select(UnarmedSlot);
                if (!Has(list, WeaponType.swing)) Show(swingButton, false);
                if (!Has(list, WeaponType.zipLine))
                {
                    Show(zipLineButton, false);
                    grapplingControl.Live()?.DisableWebZipState();
                }
            }
        }
    }

    /// <summary>
    /// Whether a weapon may be taken up now: its HUD button is shown (a weapon without a button, or a loadout that
    /// never hid it, is free). The hero's weapon keys and the laser ask this, so they obey the loadout.
    /// </summary>
    public bool Allows(WeaponType type)
    {
        var button = type switch
        {
            WeaponType.sword => swordButton,
            WeaponType.rifle => gunButton,
            WeaponType.laser => laserButton,
            WeaponType.vfx => vfxButton,
            WeaponType.swing => swingButton,
            WeaponType.zipLine => zipLineButton,
            _ => null,
        };
        return button == null || button.ActiveSelf;
    }

    /// <summary>The laser is allowed where no loadout manager runs, or where its loadout shows the laser.</summary>
    public static bool LaserAllowed() => instance.Live() is not { } w || w.Allows(WeaponType.laser);

    private bool ActionAllowed(string action) => action switch
    {
        ActionNames.Sword => Allows(WeaponType.sword),
        ActionNames.Rifle => Allows(WeaponType.rifle),
        ActionNames.EffectWeapon => Allows(WeaponType.vfx),
        _ => true,
    };

    /// <summary>Shows a weapon's button (bare hands have none here); the zip also switches the rope's zip on.</summary>
    private void ShowButtonOf(WeaponType type)
    {
        switch (type)
        {
            case WeaponType.sword: Show(swordButton, true); break;
            case WeaponType.rifle: Show(gunButton, true); break;
            case WeaponType.laser: Show(laserButton, true); break;
            case WeaponType.vfx: Show(vfxButton, true); break;
            case WeaponType.swing: Show(swingButton, true); break;
            case WeaponType.zipLine:
                Show(zipLineButton, true);
                if (grapplingControl != null) grapplingControl.webZipState = true;
                break;
        }
    }

    private void Select(int slot) => vEquipAreaRef.Live()?.SelectSlot(slot);

    private static bool Unlocked(WeaponsRecordData w) => w.GetWeaponUnlockStatus((int)w.weaponType);

    private static bool Has(WeaponsRecordData[] list, WeaponType type)
    {
        foreach (var w in list) if (w != null && w.weaponType == type) return true;
        return false;
    }

    private static void Show(SceneObject? o, bool state)
    {
        if (o != null && o.ActiveSelf != state) o.SetActive(state);
    }
}
