using System.Globalization;
using Fusebox.Engine;
using Fusebox.Engine.UI;

namespace Fusebox.Game.Selection;

/// <summary>
/// Beside a list's carousel: while the list is shown, writes "page / pages" into its counter and, for
/// the bomb list, feeds the hub's stat bars with the cracker on the current page (the page's name is
/// the cracker's number).
/// </summary>
public sealed class PageStats : Script
{
    public ScrollSnapRect? carousel;
    public Text? counter;
    /// <summary>Set for the bomb list: the hub whose speed and distance bars follow the current page.</summary>
    public SelectionScript? selection;

    protected override void Update()
    {
        if (carousel == null || carousel.PageCount == 0) return;
        var page = carousel.CurrentPage;
        if (counter != null)
            counter.Value = (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + carousel.PageCount.ToString(CultureInfo.InvariantCulture);
        if (selection != null && page < carousel.MyList.Count && TileMarks.Number(carousel.MyList[page]) is { } bomb)
            selection.Functionality(bomb);
    }
}
