using Skyrope.Platform.Core;
using Skyrope.Platform.UI;

namespace Skyrope.Game.session;

/// <summary>
/// Shows the level list a page of cards at a time (its children, in order): the previous and next buttons turn
/// the pages and hide at the ends, and the list opens on the page of the selected level.
/// </summary>
public sealed class LevelListPages : Component
{
    public int cardsPerPage = 4;
    public SceneObject? prevButton;
    public SceneObject? nextButton;
    /// <summary>Shows "page / pages".</summary>
    public UiText? pageText;
    public int page;

    public int PageCount => Math.Max(1, (Transform.ChildCount + PerPage - 1) / PerPage);
    private int PerPage => Math.Max(1, cardsPerPage);

    protected override void OnEnabled()
    {
        var selected = LevelsManager.instance?.selectedMode.selectedLevelButton;
        int at = selected != null ? IndexOf(selected.Transform) : -1;
        if (at >= 0) page = at / PerPage;
        Apply();
    }

    public void NextPage() => ShowPage(page + 1);
    public void PreviousPage() => ShowPage(page - 1);

    public void ShowPage(int index)
    {
        page = Math.Clamp(index, 0, PageCount - 1);
        Apply();
    }

    /// <summary>
    /// A short last page keeps the cards' size and stands in the middle: the list narrows to its cards (a grid that
    /// stretches its cells to the list's width, one column a card).
    /// </summary>
    private void Centre(int shown)
    {
        var rect = GetComponent<UiRect>();
        var grid = GetComponent<CustomGridLayout>();
        if (rect == null || grid == null) return;
        if (_fullWidth < 0f) _fullWidth = rect.Size.X;
        int columns = Math.Clamp(shown, 1, PerPage);
        float cell = _fullWidth / PerPage - 2f * grid.spacing.X / PerPage;
        grid.fitType = FitType.FixedColumns;
        grid.columns = columns;
        rect.Size = new System.Numerics.Vector2(columns == PerPage ? _fullWidth : columns * cell + 2f * grid.spacing.X, rect.Size.Y);
    }

    /// <summary>The page <paramref name="card"/> is on, or -1 when it is not a card of this list.</summary>
    public int PageOf(Transform card)
    {
        int i = IndexOf(card);
        return i < 0 ? -1 : i / PerPage;
    }

    private int IndexOf(Transform card)
    {
        for (int i = 0; i < Transform.ChildCount; i++)
            if (ReferenceEquals(Transform.GetChild(i), card)) return i;
        return -1;
    }

    [NonSerialized] private float _fullWidth = -1f;

    private void Apply()
    {
        page = Math.Clamp(page, 0, PageCount - 1);
        int shown = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var card = Transform.GetChild(i).Object;
            bool show = i / PerPage == page;
            if (show) shown++;
            if (card.ActiveSelf != show) card.SetActive(show);
        }
        Centre(shown);
        if (prevButton != null) prevButton.SetActive(page > 0);
        if (nextButton != null) nextButton.SetActive(page < PageCount - 1);
        if (pageText != null) pageText.Text = $"{page + 1} / {PageCount}";
    }
}
