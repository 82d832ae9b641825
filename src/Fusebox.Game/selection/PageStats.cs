using System.Globalization;
using Fusebox.Engine;
using Fusebox.Engine.UI;

namespace Fusebox.Game.Selection;

/// <summary>
/// Beside a list's carousel: while the list is shown, writes "page / pages" into its counter, dims the
/// arrow that has no page to go to (it still works as the carousel says) and hides the whole pager when
/// there is one page only; for the bomb list it feeds the hub's stat bars with the cracker on the
/// current page (the page's name is the cracker's number).
/// </summary>
public sealed class PageStats : Script
{
    public const float DimmedAlpha = 0.35f;

    public ScrollSnapRect? carousel;
    public Text? counter;
    /// <summary>Set for the bomb list: the hub whose speed and distance bars follow the current page.</summary>
    public SelectionScript? selection;

    private int shownPage = -1, shownCount = -1;

    // "3 / 7": made for every page of a count the first time it is shown, so paging makes no garbage.
    private string[] counterTexts = Array.Empty<string>();

    private string CounterText(int page, int count)
    {
        if (counterTexts.Length != count)
        {
            counterTexts = new string[count];
            for (var i = 0; i < count; i++)
                counterTexts[i] = (i + 1).ToString(CultureInfo.InvariantCulture) + " / " + count.ToString(CultureInfo.InvariantCulture);
        }
        return (uint)page < (uint)count ? counterTexts[page] : (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + count.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        if (carousel == null || carousel.PageCount == 0) return;
        var page = carousel.CurrentPage;
        var count = carousel.PageCount;
        if (page != shownPage || count != shownCount)
        {
            shownPage = page;
            shownCount = count;
            if (counter != null)
            {
                counter.Value = CounterText(page, count);
                counter.GameObject.SetActive(count > 1);
            }
            carousel.prevButton?.SetActive(count > 1);
            carousel.nextButton?.SetActive(count > 1);
        }
        // Every frame: a press on an arrow tints it and its release puts back the colour it had then.
        Dim(carousel.prevButton, page > 0);
        Dim(carousel.nextButton, page < count - 1);
        if (selection != null && page < carousel.MyList.Count && TileMarks.Number(carousel.MyList[page]) is { } bomb)
            selection.Functionality(bomb);
    }

    private static void Dim(GameObject? arrow, bool live)
    {
        var image = arrow?.GetComponent<Image>();
        if (image == null) return;
        var a = live ? 1f : DimmedAlpha;
        if (image.Color.A != a) image.Color = new Color(image.Color.R, image.Color.G, image.Color.B, a);
    }
}
