using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.UI;

namespace Skyrope.Game.missions;

/// <summary>Clicks on the screen's UI as a player's mouse does: the pointer moves onto an element and the left button is tapped.</summary>
public static class PointerClicks
{
    /// <summary>The scripted input device, put in place of the real one the first time it is asked for.</summary>
    public static ScriptedInputDevice Device(Engine engine)
    {
        var input = InputSystem.For(engine);
        if (input.Device is ScriptedInputDevice d) return d;
        var scripted = new ScriptedInputDevice();
        input.Device = scripted;
        return scripted;
    }

    /// <summary>The element at <paramref name="path"/> when it is shown and, for a button or field, takes presses.</summary>
    public static UiRect? Shown(Engine engine, string path)
    {
        var o = engine.Find(path);
        if (o == null || !o.ActiveInHierarchy) return null;
        var sel = o.GetComponent<UiSelectable>();
        if (sel != null && !sel.IsInteractable) return null;
        return o.GetComponent<UiRect>();
    }

    /// <summary>Points at the shown element at <paramref name="path"/> and clicks it; false when it is not there to click.</summary>
    public static bool Click(Engine engine, string path)
    {
        var rect = Shown(engine, path);
        if (rect == null) return false;
        UiSystem.For(engine).Layout();
        var dev = Device(engine);
        dev.SetMousePosition(rect.ScreenRect.Center);
        dev.TapMouseButton(MouseButton.Left);
        return true;
    }
}
