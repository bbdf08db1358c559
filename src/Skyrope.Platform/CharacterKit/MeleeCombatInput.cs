using Skyrope.Platform.Core;
using Skyrope.Platform.Input;

namespace Skyrope.Platform.CharacterKit;

/// <summary>
/// The player's input with melee combat: the attack action throws the light combo, the strong attack kicks (or
/// the heavy slash with a blade), and the strong attack while sprinting is the great punch. A hidden weapon is
/// drawn by the first attack.
/// </summary>
public class MeleeCombatInput : ThirdPersonInput
{
    /// <summary>Stamina spent per attack asked for.</summary>
    public float AttackStamina = 4f;

    [NonSerialized] private MeleeManager? _melee;

    /// <summary>A strong attack or a great punch was asked for (a cooldown can start here).</summary>
    public SceneEvent onStrongAttack = new();

    /// <summary>Attacks are ignored.</summary>
    public bool LockMeleeInput { get; set; }

    public MeleeManager? Melee => _melee != null ? _melee : (_melee = GetComponent<MeleeManager>());

    public override void SetLockAllInput(bool value)
    {
        base.SetLockAllInput(value);
        LockMeleeInput = value;
    }

    /// <summary>Whether the attack buttons mean melee now (not while a gun is out).</summary>
    protected virtual bool MeleeMode => true;

    protected override void ActionInput()
    {
        base.ActionInput();
        if (LockMeleeInput || LockInput || !MeleeMode) return;
        var melee = Melee;
        var c = Controller;
        if (melee == null || c == null || c.IsDead) return;
        var a = Actions;
        bool weak = a.WasPressed(ActionNames.Attack);
        bool strong = a.WasPressed(ActionNames.StrongAttack);
        if (!weak && !strong) return;
        DrawMeleeWeapon();
        c.UseStamina(AttackStamina);
        if (strong && melee.CanAttack) onStrongAttack.Invoke();
        if (strong && (c.IsSprinting || a.IsDown(ActionNames.Sprint)) && melee.CurrentWeapon == null)
        {
            c.IsSprinting = false;
            melee.GreatPunch();
        }
        else if (strong) melee.StrongAttack();
        else melee.WeakAttack();
    }

    /// <summary>The great punch, for on-screen buttons and scene events.</summary>
    public void GreatPunch()
    {
        if (!LockMeleeInput) Melee.Live()?.GreatPunch();
    }

    private void DrawMeleeWeapon()
    {
        var dh = GetComponent<DrawHideMeleeWeapons>();
        if (dh != null && dh.IsHidden) dh.DrawWeapons(true);
        else dh.Live()?.NotifyUse();
    }
}
