using Skyrope.Platform.Core;
using Skyrope.Platform.Storage;
using Skyrope.Platform.UI;

namespace Skyrope.Game.frontend;

/// <summary>
/// A banner that tells the player what is wrong with the saved game: a write the disk refused ("Progress cannot
/// be saved: disk full") while it lasts, and, with <see cref="includeOpenReport"/>, what happened when the save
/// was opened (a damaged file replaced and where the old one was kept, read-only play). Clicking it puts away
/// the report of the opening; a failing write shows until a write succeeds.
/// </summary>
public sealed class SaveNotice : Component
{
    public SceneObject? banner;
    public UiText? message;
    public bool includeOpenReport = true;

    [NonSerialized] private string? _dismissed;

    protected override void OnFrame()
    {
        var store = StoredSettings.Current;
        string? text = store.WriteNotice;
        if (text == null && store.OpenNotice != _dismissed && (includeOpenReport || store.ReadOnly)) text = store.OpenNotice;
        if (message != null && text != null && message.Text != text) message.Text = text;
        if (banner != null && banner.ActiveSelf != (text != null)) banner.SetActive(text != null);
    }

    /// <summary>Puts away the report of how the save was opened (the banner's button calls it).</summary>
    public void Dismiss()
    {
        var store = StoredSettings.Current;
        if (store.WriteNotice == null) _dismissed = store.OpenNotice;
    }

    /// <summary>The text shown now, or null when the banner is hidden.</summary>
    public string? Shown => banner != null && banner.ActiveSelf && message != null ? message.Text : null;
}
