/*
 * Builds one action set by chaining calls on a new InputActionSet, each call naming an action and
 * the bindings that drive it. The set is created once, in a static initializer, so tests that read
 * it share a single instance and a change made to it by one would be seen by the others.
 */
using Skyrope.Platform.Input;

namespace Skyrope.Platform.Tests;

/// <summary>The actions the platform's tests play with: the character kit's, on plain keyboard, mouse and pad bindings.</summary>
internal static class TestActions
{
    /// <summary>A button with no bindings of its own, for on-screen buttons to press.</summary>
    public const string Tap = "Tap";

    /// <summary>
    /// Attack and Fire both sit on the left mouse button, so one click feeds two actions. Tap is
    /// still registered although it has no binding, which makes its name part of the set.
    /// </summary>
    public static InputActionSet Set { get; } = new InputActionSet()
        .Axis2D(ActionNames.Move, true, InputBinding.FromKeys(Key.W, Key.S, Key.A, Key.D), InputBinding.FromStick(GamepadStick.Left))
        .Axis2D(ActionNames.Look, false, InputBinding.FromMouseMotion(), InputBinding.FromStickRate(GamepadStick.Right, 900f))
        .Button(ActionNames.Jump, InputBinding.FromKey(Key.Space), InputBinding.FromPad(GamepadButton.A))
        .Button(ActionNames.Sprint, InputBinding.FromKey(Key.LeftShift))
        .Button(ActionNames.Crouch, InputBinding.FromKey(Key.C))
        .Button(ActionNames.Attack, InputBinding.FromMouse(MouseButton.Left))
        .Button(ActionNames.StrongAttack, InputBinding.FromKey(Key.F))
        .Button(ActionNames.Aim, InputBinding.FromMouse(MouseButton.Right))
        .Button(ActionNames.Fire, InputBinding.FromMouse(MouseButton.Left))
        .Button(ActionNames.Reload, InputBinding.FromKey(Key.R))
        .Button(ActionNames.EffectWeapon, InputBinding.FromKey(Key.D2))
        .Button(ActionNames.Unarmed, InputBinding.FromKey(Key.D3))
        .Button(ActionNames.Sword, InputBinding.FromKey(Key.D4))
        .Button(ActionNames.Rifle, InputBinding.FromKey(Key.D5))
        .Button(ActionNames.Interact, InputBinding.FromKey(Key.G))
        .Button(ActionNames.Strafe, InputBinding.FromKey(Key.Tab))
        .Button(Tap);
}
