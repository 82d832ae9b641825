using Fusebox.Desktop.Rendering;
using Fusebox.Engine;
using Fusebox.Engine.UI;
using Fusebox.TestKit;
using Xunit;

namespace Fusebox.Tests.Textures;

/// <summary>The box of a text's lines, which decides whether a text far outside its clip is drawn at all.</summary>
public sealed class TextBoundsTests
{
    private static readonly UiRect Rect = new(100, 200, 300, 160);

    public static TheoryData<string, TextAlign, TextVertical> Layouts => new()
    {
        { "Red Thunder", TextAlign.Left, TextVertical.Middle },
        { "Red Thunder", TextAlign.Center, TextVertical.Middle },
        { "Red Thunder", TextAlign.Right, TextVertical.Top },
        { "Swipe to browse, tap a card to play, then light the fuse and watch the show", TextAlign.Center, TextVertical.Top },
        { "Swipe to browse, tap a card to play, then light the fuse and watch the show", TextAlign.Left, TextVertical.Middle },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_box_holds_the_lines_where_they_are_laid_out(string value, TextAlign align, TextVertical vertical)
    {
        using var fonts = new TextRenderer(Path.Combine(ContentPaths.FindContentRoot(), "fonts"), new Log { ToConsole = false });
        var text = new Text { Value = value, FontSize = 30, Align = align, Vertical = vertical, Outline = true };
        var box = fonts.Bounds(text, Rect, 1f);
        // As tall as the lines, started where they start.
        Assert.Equal(fonts.Height(text, Rect.Width), box.Height, 3);
        Assert.Equal(vertical == TextVertical.Top ? Rect.Y : Rect.Y + (Rect.Height - box.Height) / 2, box.Y, 3);
        Assert.True(box.Width > 30 && box.X >= Rect.X - 0.01f && box.X + box.Width <= Rect.X + Rect.Width + 0.01f, $"{box} in {Rect}");
        switch (align)
        {
            case TextAlign.Left: Assert.Equal(Rect.X, box.X, 3); break;
            case TextAlign.Right: Assert.Equal(Rect.X + Rect.Width, box.X + box.Width, 3); break;
            default: Assert.Equal(Rect.X + Rect.Width / 2, box.X + box.Width / 2, 3); break;
        }
        // A second line widens nothing past the rectangle but makes the box taller.
        var twice = fonts.Bounds(new Text { Value = value + "\n" + value, FontSize = 30, Align = align, Vertical = vertical }, Rect, 1f);
        Assert.Equal(2 * box.Height, twice.Height, 3);
        // Drawn larger (a scaled canvas), the box grows with the font.
        Assert.True(fonts.Bounds(text, Rect, 1.5f).Height > box.Height);
    }
}
