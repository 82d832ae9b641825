using FontStashSharp;
using Fusebox.Engine;
using Fusebox.Engine.UI;
using Microsoft.Xna.Framework;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// UI text with FontStashSharp: a regular and a bold font system, each with the Latin font first and
/// the fallbacks (symbols, CJK) after it, so one string can mix scripts. Sizes are whole pixels so the
/// glyph atlas is not refilled while a size animates.
/// </summary>
public sealed class TextRenderer : IDisposable, ITextMeasurer
{
    private static readonly string[] RegularFiles = { "Quicksand-Medium.ttf", "DejaVuSans-Bold.ttf", "DroidSansFallback-subset.ttf" };
    private static readonly string[] BoldFiles = { "Quicksand-Bold.ttf", "DejaVuSans-Bold.ttf", "DroidSansFallback-subset.ttf" };

    private readonly FontSystem? regular, bold;

    public TextRenderer(string fontsDirectory, Log log)
    {
        regular = Load(fontsDirectory, RegularFiles, log);
        bold = Load(fontsDirectory, BoldFiles, log);
    }

    private static FontSystem? Load(string dir, string[] files, Log log)
    {
        var system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, TextureWidth = 1024, TextureHeight = 1024 });
        var any = false;
        foreach (var f in files)
        {
            var path = Path.Combine(dir, f);
            try
            {
                system.AddFont(File.ReadAllBytes(path));
                any = true;
            }
            catch (Exception ex)
            {
                log.Error($"font {path} could not be loaded: {ex.Message}");
            }
        }
        if (any) return system;
        system.Dispose();
        return null;
    }

    public SpriteFontBase? Font(float pixels, bool isBold)
    {
        var system = (isBold ? bold : regular) ?? regular ?? bold;
        return system?.GetFont(Math.Max(1, MathF.Round(pixels)));
    }

    /// <summary>The height of the text wrapped to a width, both in canvas units (the font at its size).</summary>
    public float Height(Text text, float width)
    {
        var font = Font(text.FontSize, text.Bold);
        if (font == null) return text.FontSize * 1.35f;
        return Lines(text, width, font).Count * font.LineHeight;
    }

    /// <summary>A UI text in its screen rectangle: wrapped to the width, centred vertically (or from the top), aligned as asked.</summary>
    public void Draw(QuadBatch batch, Text text, UiRect rect, float scale, XnaColor color)
    {
        var font = Font(text.FontSize * scale, text.Bold);
        if (font == null) return;
        var lines = Lines(text, rect.Width, font);
        var lineHeight = font.LineHeight;
        var y = text.Vertical == TextVertical.Top ? rect.Y : rect.Y + (rect.Height - lineHeight * lines.Count) / 2f;
        var outline = text.Outline ? Math.Max(1, (int)MathF.Round(font.FontSize / 14f)) : 0;
        foreach (var line in lines)
        {
            var width = font.MeasureString(line).X;
            var x = text.Align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - width,
                _ => rect.X + (rect.Width - width) / 2f,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (outline > 0)
            {
                // A soft dark halo under the letters so they read over busy art.
                var a = color.A / 255f;
                font.DrawText(batch, line, at - new Vector2(outline * 2), new XnaColor(0f, 0f, 0f, 0.85f * a), effect: FontSystemEffect.Blurry, effectAmount: outline * 2);
            }
            font.DrawText(batch, line, at, color);
            y += lineHeight;
        }
    }

    /// <summary>
    /// The box of the text's lines as <see cref="Draw"/> lays them out, in screen pixels. An outline's
    /// halo and glyphs that reach past their advance may draw a little beyond it (under half the font's
    /// size).
    /// </summary>
    public UiRect Bounds(Text text, UiRect rect, float scale)
    {
        var font = Font(text.FontSize * scale, text.Bold);
        if (font == null) return new UiRect(rect.X, rect.Y, 0, 0);
        var lines = Lines(text, rect.Width, font);
        var height = font.LineHeight * lines.Count;
        var y = text.Vertical == TextVertical.Top ? rect.Y : rect.Y + (rect.Height - height) / 2f;
        float x0 = float.MaxValue, x1 = float.MinValue;
        foreach (var line in lines)
        {
            var width = font.MeasureString(line).X;
            var x = text.Align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - width,
                _ => rect.X + (rect.Width - width) / 2f,
            };
            x0 = Math.Min(x0, x);
            x1 = Math.Max(x1, x + width);
        }
        if (lines.Count == 0) (x0, x1) = (rect.X, rect.X);
        return new UiRect(x0, y, x1 - x0, height);
    }

    // A text is wrapped again only when it, its width or its font changes, not every frame.
    private sealed record Wrapped(string Value, float Width, SpriteFontBase Font, List<string> Lines);
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, Wrapped> wrapped = new();

    private List<string> Lines(Text text, float width, SpriteFontBase font)
    {
        if (wrapped.TryGetValue(text, out var w) && ReferenceEquals(w.Value, text.Value) && w.Width == width && w.Font == font)
            return w.Lines;
        var lines = Wrap(text.Value, width, font);
        wrapped.AddOrUpdate(text, new Wrapped(text.Value, width, font, lines));
        return lines;
    }

    // Apart from Lines, so the measuring closure is made only when a text is wrapped, not on every draw.
    private static List<string> Wrap(string value, float width, SpriteFontBase font) =>
        // Our labels in the player's language; a text the table does not know is drawn as it is.
        TextLayout.Wrap(Host.HostStrings.Show(value), width, s => font.MeasureString(s).X);

    /// <summary>One line at a point (the program's own overlays).</summary>
    public float DrawLine(QuadBatch batch, string s, Vector2 at, float pixels, XnaColor color, bool isBold = false)
    {
        var font = Font(pixels, isBold);
        if (font == null) return 0;
        font.DrawText(batch, s, at, color);
        return font.MeasureString(s).X;
    }

    public void Dispose()
    {
        regular?.Dispose();
        bold?.Dispose();
    }
}
