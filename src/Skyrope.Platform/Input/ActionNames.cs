/*
 * Gives action names as string constants, each with a value equal to its identifier, so callers
 * can share one spelling.
 */
namespace Skyrope.Platform.Input;

/// <summary>The names of the actions the platform's character kit reads (moving, looking, fighting, switching weapons).</summary>
public static class ActionNames
{
    /// <summary>
    /// The compiler copies constants into the assemblies that use them, so a changed value reaches
    /// those only when they are rebuilt.
    /// </summary>
    public const string Move = "Move";
    public const string Look = "Look";
    public const string Jump = "Jump";
    public const string Sprint = "Sprint";
    public const string Crouch = "Crouch";
    public const string Attack = "Attack";
    public const string StrongAttack = "StrongAttack";
    public const string Aim = "Aim";
    public const string Fire = "Fire";
    public const string Reload = "Reload";
    public const string EffectWeapon = "EffectWeapon";
    public const string Unarmed = "Unarmed";
    public const string Sword = "Sword";
    public const string Rifle = "Rifle";
    public const string Interact = "Interact";
    public const string Strafe = "Strafe";
}
