using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.Rendering;
using Skyrope.Platform.UI;

namespace Skyrope.Game.session;

/// <summary>
/// The key bindings page of the settings: pressing a row's key waits for the next key or mouse button and puts it
/// on that action at once (Escape gives up). Rows that share a key are marked and named in a warning; the game
/// still takes the change, so the player can swap two keys in two steps.
/// </summary>
public sealed class KeyBindingsPanel : Component
{
    public List<KeyBindingRow> rows = new();
    /// <summary>Shown while a key is awaited; its text names the action.</summary>
    public UiText? listeningText;
    public UiText? warningText;
    public Color normalKey = Color.FromHex("#1b2a44");
    public Color listeningKey = Color.FromHex("#ff6a2a");
    public Color conflictKey = Color.FromHex("#ff3b4e");

    [NonSerialized] private KeyBindingRow? _listening;
    [NonSerialized] private long _listenFrame;
    [NonSerialized] private readonly List<InputAction> _paused = new();

    public KeyBindingRow? Listening => _listening;

    protected override void OnEnabled()
    {
        if (rows.Count == 0) rows.AddRange(Object.GetComponentsInChildren<KeyBindingRow>(true));
        Refresh();
    }

    protected override void OnDisabled() => StopListening();

    /// <summary>Waits for the next key or mouse button for a row (the row's key button).</summary>
    public void StartListening(KeyBindingRow row)
    {
        if (row == null || _listenFrame == Engine.Time.FrameCount) return;
        StopListening();
        _listening = row;
        _listenFrame = Engine.Time.FrameCount;
        // the awaited key must not also work a button or an action on its way in
        UiSystem.For(Engine).Focus(null);
        foreach (var a in InputSystem.For(Engine).Actions.All)
            if (a.Enabled) { a.Enabled = false; _paused.Add(a); }
        if (listeningText != null)
        {
            listeningText.Text = $"PRESS A KEY FOR {row.Title.ToUpperInvariant()}  ·  ESC KEEPS IT";
            listeningText.Object.SetActive(true);
        }
        Refresh();
    }

    private void StopListening()
    {
        foreach (var a in _paused) a.Enabled = true;
        _paused.Clear();
        _listening = null;
        if (listeningText != null && !listeningText.IsDestroyed) listeningText.Object.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (_listening == null || Engine.Time.FrameCount == _listenFrame) return;
        var input = InputSystem.For(Engine);
        if (!KeyBindings.TryReadPressed(input.Device, out var pressed)) return;
        var row = _listening;
        _listenFrame = Engine.Time.FrameCount;
        StopListening();
        if (pressed.Value.Source == BindingSource.Key && pressed.Value.Key == Key.Escape)
        {
            Refresh();
            return;
        }
        Bind(row, pressed.Value);
    }

    /// <summary>Puts a binding on a row's action (and the actions sharing it), stores it and shows the result.</summary>
    public bool Bind(KeyBindingRow row, InputBinding binding)
    {
        var actions = InputSystem.For(Engine).Actions;
        if (!KeyBindings.Set(actions, row.actionName, row.Part, binding))
        {
            Refresh();
            return false;
        }
        foreach (var also in row.alsoActions) KeyBindings.Set(actions, also, null, binding);
        Refresh();
        return true;
    }

    /// <summary>Shows every row's key and marks the rows that share one.</summary>
    public void Refresh()
    {
        var actions = InputSystem.For(Engine).Actions;
        var byBinding = new Dictionary<InputBinding, List<KeyBindingRow>>();
        foreach (var row in rows)
        {
            if (!row.TryGetBinding(actions, out var b))
            {
                if (row.keyText != null) row.keyText.Text = "—";
                continue;
            }
            if (row.keyText != null) row.keyText.Text = KeyBindings.Describe(b);
            if (!byBinding.TryGetValue(b, out var list)) byBinding[b] = list = new List<KeyBindingRow>();
            list.Add(row);
        }
        var warnings = new List<string>();
        foreach (var (b, list) in byBinding)
        {
            bool clash = list.Count > 1;
            foreach (var row in list)
                if (row.keyBackground != null) row.keyBackground.Color = ReferenceEquals(row, _listening) ? listeningKey : clash ? conflictKey : normalKey;
            if (clash) warnings.Add($"{KeyBindings.Describe(b)} IS ON {string.Join(" AND ", list.Select(r => r.Title.ToUpperInvariant()))}");
        }
        if (warningText != null)
        {
            warningText.Text = warnings.Count == 0 ? "" : "SHARED KEY: " + string.Join("  ·  ", warnings);
            warningText.Object.SetActive(warnings.Count > 0);
        }
    }

    /// <summary>Every row back on the game's default keys (the stored choices are overwritten).</summary>
    public void ResetToDefaults()
    {
        var actions = InputSystem.For(Engine).Actions;
        actions.ResetToDefaults();
        foreach (var row in rows)
        {
            if (!row.TryGetBinding(actions, out var b)) continue;
            KeyBindings.Set(actions, row.actionName, row.Part, b);
        }
        Refresh();
    }
}
