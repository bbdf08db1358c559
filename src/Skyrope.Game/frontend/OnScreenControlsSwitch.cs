using Skyrope.Game.missions;
using Skyrope.Game.session;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.Storage;
using Skyrope.Platform.UI;

namespace Skyrope.Game.frontend;

/// <summary>
/// Shows or hides the on-screen buttons under this object. The player's choice in the settings holds; until he
/// makes one they show for touch and go away once a keyboard is in use (the first key press of the run).
/// </summary>
public sealed class OnScreenControlsSwitch : Component
{
    /// <summary>A key has been pressed on this engine's input (and no finger has touched the screen since).</summary>
    public static bool KeyboardInUse(Engine engine) => engine.GetService<KeyboardSeen>()?.InUse ?? false;

    private sealed class KeyboardSeen
    {
        public bool InUse;
    }

    [NonSerialized] private UiGroup? _group;
    // the stored choice, read again when this store is written or now and then (another process may write it)
    [NonSerialized] private SettingsStore? _readFrom;
    [NonSerialized] private long _readVersion, _readFrame;
    [NonSerialized] private bool? _choice;

    private bool? StoredChoice()
    {
        var store = StoredSettings.Current;
        long frame = Engine.Time.FrameCount;
        if (!ReferenceEquals(store, _readFrom) || store.Version != _readVersion || frame - _readFrame >= 30 || frame < _readFrame)
        {
            _readFrom = store;
            _readVersion = store.Version;
            _readFrame = frame;
            _choice = PlayerSettings.OnScreenButtonsChoice;
        }
        return _choice;
    }

    protected override void OnFrame()
    {
        var device = InputSystem.For(Engine).Device;
        var seen = Engine.GetOrCreateService(static _ => new KeyboardSeen());
        if (!seen.InUse && KeyBindings.TryReadPressed(device, out var b) && b.Value.Source == BindingSource.Key) seen.InUse = true;
        if (device.TouchCount > 0) seen.InUse = false;
        // the full-screen map covers the game; the buttons would only sit on top of it
        bool show = (StoredChoice() ?? !seen.InUse) && MapScript.instance is not { IsFullMapOpen: true };
        _group ??= GetComponent<UiGroup>() ?? Object.AddComponent<UiGroup>();
        _group.Alpha = show ? 1f : 0f;
        _group.BlocksPointer = show;
        _group.Interactable = show;
    }

    public bool Shown => _group == null || _group.Alpha > 0f;
}
