using Skyrope.Game.platform;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Skyrope.Platform.UI;

namespace Skyrope.Game.frontend;

/// <summary>
/// Clicks the button on its object when an input action is pressed (the Pause action works the pause and resume
/// buttons), so keyboard and gamepad reach the same operations as a tap. One press clicks one button: a button
/// that a click has just shown does not take the same press.
/// </summary>
public sealed class ButtonHotkey : Component
{
    public string actionName = GameActions.Pause;

    [NonSerialized] private UiButton? _button;
    [NonSerialized] private long _enabledFrame = -1;

    protected override void OnEnabled() => _enabledFrame = Engine.Time.FrameCount;

    protected override void OnFrame()
    {
        if (string.IsNullOrEmpty(actionName)) return;
        if (!InputSystem.For(Engine).Actions.TryGet(actionName, out var action) || !action.WasPressed) return;
        long frame = Engine.Time.FrameCount;
        var taken = Engine.GetOrCreateService(static _ => new PressesTaken());
        if (frame == _enabledFrame || taken.TakenIn(actionName, frame)) return;
        _button ??= GetComponent<UiButton>();
        if (_button == null || !_button.IsInteractable) return;
        taken.Take(actionName, frame);
        _button.Click();
    }

    /// <summary>The last frame each action clicked a button in, per engine (few actions, so a list beats a map).</summary>
    private sealed class PressesTaken
    {
        private readonly List<(string action, long frame)> _taken = new();

        public bool TakenIn(string action, long frame)
        {
            foreach (var (a, f) in _taken)
                if (f == frame && a == action) return true;
            return false;
        }

        public void Take(string action, long frame)
        {
            for (int i = 0; i < _taken.Count; i++)
            {
                if (_taken[i].action != action) continue;
                _taken[i] = (action, frame);
                return;
            }
            _taken.Add((action, frame));
        }
    }
}
