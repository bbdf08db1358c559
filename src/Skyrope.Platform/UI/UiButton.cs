using Skyrope.Platform.Core;

namespace Skyrope.Platform.UI;

/// <summary>A button: <see cref="onClick"/> fires when a press that began on it ends on it, or from <see cref="Click"/>.</summary>
public class UiButton : UiSelectable, IPointerClickReceiver
{
    public SceneEvent onClick = new();

    /// <summary>Clicks the button from code, as the player would. False (and nothing happens) when it cannot be clicked.</summary>
    public bool Click() => Activate(false);

    private bool Activate(bool byPointer)
    {
        if (!IsInteractable) return false;
        OnClicked(byPointer);
        onClick.Invoke();
        return true;
    }

    void IPointerClickReceiver.OnPointerClicked(PointerInfo pointer) => Activate(true);

    /// <summary>Runs just before <see cref="onClick"/>; <paramref name="byPointer"/> is false for code and the submit key.</summary>
    protected virtual void OnClicked(bool byPointer) { }

    protected internal override void OnSubmit() => Activate(false);
}
