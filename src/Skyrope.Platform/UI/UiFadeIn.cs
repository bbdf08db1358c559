using Skyrope.Platform.Core;

namespace Skyrope.Platform.UI;

/// <summary>
/// Fades its branch of the UI in each time it is shown, and keeps the controls below from taking any input
/// (pointer, keys, pad) until it is fully in, so a press meant for the game does not land on a panel that has
/// only just appeared under it. Counts real time: panels also appear while the game is paused.
/// </summary>
public sealed class UiFadeIn : Component
{
    public float Seconds = 0.5f;

    [NonSerialized] private UiGroup? _group;
    [NonSerialized] private double _shownAt;

    /// <summary>Whether the fade has ended and the controls below take input.</summary>
    public bool IsIn => _group == null || _group.Interactable;

    protected internal override void OnEnabled()
    {
        _group ??= GetComponent<UiGroup>() ?? Object.AddComponent<UiGroup>();
        _shownAt = Engine.Time.RealNow;
        Apply(Seconds > 0f ? 0f : 1f);
        // the layout locks the branch at the end of this frame; until then its controls must not pass for pressable
        if (Seconds > 0f) LockNow(Transform);
    }

    private static void LockNow(Transform t)
    {
        var rect = t.Object.GetComponent<UiRect>();
        if (rect != null) rect.interactable = false;
        for (int i = 0; i < t.ChildCount; i++) LockNow(t.GetChild(i));
    }

    protected internal override void OnFrame()
    {
        if (_group == null || _group.Interactable) return;
        Apply(Seconds > 0f ? (float)((Engine.Time.RealNow - _shownAt) / Seconds) : 1f);
    }

    private void Apply(float progress)
    {
        if (_group == null) return;
        progress = Math.Clamp(progress, 0f, 1f);
        _group.Alpha = progress;
        _group.Interactable = progress >= 1f;
    }
}
