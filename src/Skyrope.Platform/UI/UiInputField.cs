using System.Globalization;
using System.Text;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.UI;

/// <summary>
/// A one-line text entry (the player's name, for one). Pressing it starts editing; typed printable characters are
/// appended up to <see cref="CharacterLimit"/>, Backspace removes the last one, Enter or Escape or a press elsewhere
/// ends editing and fires <see cref="onEndEdit"/>. Control characters, line breaks and unassigned or private-use
/// code points never get in, whether typed or set from code.
/// </summary>
public sealed class UiInputField : UiSelectable
{
    /// <summary>Shows the text (the field's own child text, usually).</summary>
    public UiText? TextDisplay;
    /// <summary>Shown instead while the text is empty.</summary>
    public UiText? Placeholder;
    /// <summary>Most UTF-16 code units the text may hold (0 = no limit).</summary>
    public int CharacterLimit;

    public SceneEvent<string> onValueChanged = new();
    public SceneEvent<string> onEndEdit = new();
    /// <summary>Fires with the text when editing ends with Enter.</summary>
    public SceneEvent<string> onSubmit = new();

    private string _text = "";
    [NonSerialized] private double _editStarted;

    public UiInputField()
    {
        HoverScale = 1f;
        PressedScale = 1f;
    }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public bool IsEditing => IsFocused;

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        var clean = Filter(value ?? "", CharacterLimit);
        if (clean == _text) return;
        _text = clean;
        if (notify) onValueChanged.Invoke(_text);
    }

    /// <summary>Printable: not a control or format character, not a line or paragraph break, not unassigned or private use.</summary>
    public static bool IsPrintable(int codepoint)
    {
        if (!Rune.IsValid(codepoint)) return false;
        var category = Rune.GetUnicodeCategory(new Rune(codepoint));
        return category is not (UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
            or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator);
    }

    /// <summary>The printable part of a text, cut at the limit without splitting a surrogate pair.</summary>
    public static string Filter(string text, int limit)
    {
        bool clean = limit <= 0 || text.Length <= limit;
        if (clean)
        {
            foreach (var r in text.EnumerateRunes())
                if (!IsPrintable(r.Value)) { clean = false; break; }
            if (clean && !HasLoneSurrogate(text)) return text;
        }
        var sb = new StringBuilder(text.Length);
        foreach (var r in text.EnumerateRunes())
        {
            if (!IsPrintable(r.Value)) continue;
            if (limit > 0 && sb.Length + r.Utf16SequenceLength > limit) break;
            sb.Append(r.ToString());
        }
        return sb.ToString();
    }

    private static bool HasLoneSurrogate(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return true;
        }
        return false;
    }

    /// <summary>Types one character at the end, if it is printable and fits. Returns whether it was taken.</summary>
    public bool TypeCharacter(int codepoint)
    {
        if (!IsInteractable || !IsPrintable(codepoint)) return false;
        int len = codepoint > 0xFFFF ? 2 : 1;
        if (CharacterLimit > 0 && _text.Length + len > CharacterLimit) return false;
        _text += char.ConvertFromUtf32(codepoint);
        onValueChanged.Invoke(_text);
        return true;
    }

    /// <summary>Removes the last character (both halves of a surrogate pair).</summary>
    public bool Backspace()
    {
        if (!IsInteractable || _text.Length == 0) return false;
        int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1;
        _text = _text[..^cut];
        onValueChanged.Invoke(_text);
        return true;
    }

    /// <summary>Starts editing (takes the keyboard focus).</summary>
    public void BeginEdit()
    {
        if (IsInteractable) Ui.Focus(this);
    }

    /// <summary>Ends editing; <see cref="onEndEdit"/> fires.</summary>
    public void EndEdit()
    {
        if (IsFocused) Ui.Focus(null);
    }

    internal void Submit()
    {
        var text = _text;
        EndEdit();
        onSubmit.Invoke(text);
    }

    protected internal override bool TakesFocusOnPress => true;

    protected internal override void OnFocusChanged(bool focused)
    {
        if (focused) _editStarted = Engine.Time.RealNow;
        else onEndEdit.Invoke(_text);
    }

    protected internal override void OnLayout()
    {
        base.OnLayout();
        bool empty = _text.Length == 0;
        if (TextDisplay != null)
        {
            if (!ReferenceEquals(TextDisplay.Text, _text)) TextDisplay.Text = _text;
            // the caret blinks twice a second while editing
            TextDisplay.showCaret = IsFocused && ((int)((Engine.Time.RealNow - _editStarted) * 2.0) & 1) == 0;
        }
        if (Placeholder != null && Placeholder.Enabled != empty) Placeholder.Enabled = empty;
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        if (TextDisplay != null) TextDisplay.showCaret = false;
    }
}
