/*
 * Caches a name-to-action lookup in a mutable struct, so hold it in a non-readonly field; calls on
 * a copy lose the cache and reported flag.
 */
using Skyrope.Platform.Core;
using Skyrope.Platform.Diagnostics;
using Skyrope.Platform.Input;

namespace Skyrope.Platform.UI;

/// <summary>Finds the action an on-screen control feeds, reporting a wrong name once.</summary>
internal struct ActionLink
{
    private string? _name;
    private InputAction? _action;
    private bool _reported;

    public InputAction? Resolve(Engine engine, string name, object owner)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // Compares references, so an equal string in another instance repeats the lookup; failed
        // names are retried each call.
        if (_action != null && ReferenceEquals(_name, name)) return _action;
        _name = name;
        if (InputSystem.For(engine).Actions.TryGet(name, out var a)) { _action = a; return a; }
        _action = null;
        if (!_reported)
        {
            _reported = true;
            Log.Error($"{owner}: no input action named '{name}'");
        }
        return null;
    }
}
