/*
 * Turns a request into one of two events after looking through the children of the hero's two
 * weapon holders. DetectWeaponsState starts a routine that waits 0.5 seconds, records what it
 * finds in the two public flags, waits another 0.3 seconds and then fires a single event.
 * Listeners therefore hear the outcome roughly 0.8 seconds after the request, while the flags
 * already change before the second wait.
 */
using System.Collections;
using Skyrope.Platform.CharacterKit;
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Game.session;

/// <summary>
/// On request, finds out whether the hero holds a gun or a melee weapon (the last child of each holder decides)
/// and fires <see cref="onEquipWeapon"/> or <see cref="onUnEquipAllWeapons"/>.
/// </summary>
public sealed class PlayerWeaponsState : Component
{
    public Transform? playerDefaultHandler;
    public Transform? meleeHandler;
    public SceneEvent? onUnEquipAllWeapons;
    public SceneEvent? onEquipWeapon;
    public bool meleeWeapons;
    public bool shooterWeapons;

    protected override void OnFirstActive()
    {
        // Created only when none is assigned yet, so an event set up beforehand keeps the
        // listeners it already has.
        onUnEquipAllWeapons ??= new SceneEvent();
        onEquipWeapon ??= new SceneEvent();
    }

    public void DetectWeaponsState() => StartRoutine(DetectWeaponsInActiveState(), nameof(DetectWeaponsInActiveState));

    public IEnumerator DetectWeaponsInActiveState()
    {
        Log.Debug("Coroutine should be called");
        yield return Wait.Seconds(0.5f);
        if (playerDefaultHandler != null)
            for (int i = 0; i < playerDefaultHandler.ChildCount; i++)
            {
                Log.Debug("Shooter weapon loop");
                shooterWeapons = playerDefaultHandler.GetChild(i).Object.GetComponent<ShooterWeapon>() != null;
            }
        if (meleeHandler != null)
            for (int i = 0; i < meleeHandler.ChildCount; i++)
            {
                Log.Debug("melee weapon loop");
                meleeWeapons = meleeHandler.GetChild(i).Object.GetComponent<MeleeWeapon>() != null;
            }
        yield return Wait.Seconds(0.3f);
        if (shooterWeapons || meleeWeapons) onEquipWeapon?.Invoke();
        else onUnEquipAllWeapons?.Invoke();
    }
}
