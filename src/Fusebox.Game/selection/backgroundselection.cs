using System.Globalization;
using Fusebox.Engine;
using Fusebox.Engine.UI;

namespace Fusebox.Game.Selection;

// The scene files name this script in lower case.

/// <summary>A UI image that shows the chosen theme's background: at start it takes sprite n − 1 of its
/// list for theme n, and keeps the scene's picture for a theme outside the list.</summary>
public sealed class backgroundselection : Script
{
    /// <summary>Background of theme n at position n − 1.</summary>
    public Sprite[] bg = System.Array.Empty<Sprite>();
    public string BgName = "";
    private int i;

    protected override void Start()
    {
        BgName = GlobalValue.SelTheme;
        var image = GetComponent<Image>();
        var known = int.TryParse(BgName, NumberStyles.Integer, CultureInfo.InvariantCulture, out var theme);
        for (i = 1; i <= bg.Length; i++)
            if (known && theme == i && image != null) image.Sprite = bg[i - 1];
    }
}
