/*
 * Shows the desktop host's windows and toast over the game and feeds the pointer and the back key
 * to the host. OnPointer passes a press on to the host and itself keeps only the state of a scroll
 * drag, while Draw works out one layout unit from the canvas size and runs a drawing method for
 * each visible window. Those methods read their rectangles and texts from the host's objects at
 * each draw and paint through Fill and Centred. Draw has to make the disc texture before any of
 * them runs, because Fill samples it for square and rounded shapes alike.
 */
using System.Numerics;
using Fusebox.Desktop.Host;
using Fusebox.Desktop.Rendering;
using Fusebox.Engine;
using Fusebox.Engine.UI;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Fusebox.Desktop.Window;

/// <summary>
/// The desktop host's windows above the game, bottom to top: privacy window, share sheet, sponsor card, quit dialog,
/// toast. While one of the windows is shown every press goes to the host (and its moves and release
/// stay here), so the game underneath sees nothing; a drag on the privacy text scrolls it. The back key
/// goes to the host first. The toast alone never takes the pointer.
/// </summary>
public sealed class HostOverlay : IOverlay
{
    private static readonly XnaColor Panel = new(250, 246, 238);
    private static readonly XnaColor Ink = new(48, 36, 30);
    private static readonly XnaColor Muted = new(120, 104, 92);
    private static readonly XnaColor Accent = new(214, 48, 40);
    private static readonly XnaColor Button = new(226, 218, 206);

    private readonly DesktopHost host;
    /// <summary>
    /// Made at the first Draw, which is where a graphics device is at hand, then kept.
    /// </summary>
    private Texture2D? disc;
    /// <summary>
    /// Set or cleared by each press and cleared by a release, so a drag that began outside the
    /// privacy text does not scroll it.
    /// </summary>
    private bool scrolling;
    private float lastY;
    /// <summary>
    /// The last wrapping together with the text, width and size it was made for; a single entry.
    /// </summary>
    private (string text, float width, float size, List<string> lines)? wrapped;

    public HostOverlay(DesktopHost host) { this.host = host; }

    public DesktopHost Host => host;

    /// <summary>
    /// A toast makes the overlay visible without making it take presses: OnPointer asks
    /// TakesPointer for itself.
    /// </summary>
    public bool IsVisible => host.TakesPointer || host.Toast.Visible;

    public void Update(double dt) { }

    public bool OnPointer(PointerAction action, Vector2 position)
    {
        if (action == PointerAction.Press)
        {
            if (!host.TakesPointer) return false;
            // Only the privacy window on top scrolls; a press on its close button closes it instead.
            var p = host.Privacy;
            // Decided before host.Press, since the press may change which windows are shown.
            scrolling = p.Visible && !host.Advert.Visible && !host.QuitDialog.Visible && !host.Share.Visible && p.Body.Contains(position);
            lastY = position.Y;
            host.Press(position.X, position.Y);
            return true;
        }
        // The window may have closed during the drag, so its visibility is asked again at each
        // move.
        if (action == PointerAction.Move && scrolling && host.Privacy.Visible)
        {
            // Moving up from 300 to 280 passes 20. lastY then follows the pointer, so each move
            // scrolls by its own distance and not by the whole drag.
            host.Privacy.ScrollBy(lastY - position.Y);
            lastY = position.Y;
        }
        if (action == PointerAction.Release) scrolling = false;
        return true;
    }

    public bool OnBack() => host.Back();

    public void Draw(OverlayCanvas canvas)
    {
        disc ??= MakeDisc(canvas.Batch.GraphicsDevice);
        var u = HostLayout.Unit(canvas.Width, canvas.Height);
        // Painted back to front. HostDialogFocus.Topmost tests the same four windows in the
        // reverse order, so a change of order here must be made there too, or the focus lands on a
        // covered dialog.
        if (host.Privacy.Visible) DrawPrivacy(canvas, u);
        if (host.Share.Visible) DrawShare(canvas, u);
        if (host.Advert.Visible) DrawAdvert(canvas, u);
        if (host.QuitDialog.Visible) DrawQuit(canvas, u);
        if (host.Toast.Visible) DrawToast(canvas, u);
    }

    private void DrawPrivacy(OverlayCanvas c, float u)
    {
        var p = host.Privacy;
        Fill(c, p.Backdrop, 0, XnaColor.Black * 0.55f);
        var w = p.Window;
        Fill(c, w, 18 * u, Panel);
        Centred(c, PrivacyWindow.Title, new UiRect(w.X, w.Y, w.Width, 72 * u), 28 * u, Ink, bold: true);
        CloseButton(c, p.CloseButton, u);
        Fill(c, new UiRect(w.X + 16 * u, w.Y + 72 * u - 2 * u, w.Width - 32 * u, 2 * u), 0, Button);

        var body = p.Body;
        var size = 20 * u;
        var font = c.Text.Font(size, false);
        // Without a font the frame and the close button still show, and MaxScroll keeps its last
        // value.
        if (font == null) return;
        var lines = Wrap(p.Text, body.Width, size, s => font.MeasureString(s).X);
        var lineHeight = font.LineHeight * 1.25f;
        // Set here because the number of wrapped lines is known only once the font and width are.
        // With 40 lines of 25 pixels in a body 600 high it is 400; text that fits gives 0.
        p.MaxScroll = Math.Max(0, lines.Count * lineHeight - body.Height);
        // Cuts the lines that are partly outside the body. It must be lifted after the loop, or
        // whatever is drawn next is cut as well.
        c.Batch.SetClip(ClipRect(body, c));
        var y = body.Y - p.ScrollOffset;
        foreach (var line in lines)
        {
            // Lines wholly outside the body and empty ones are not drawn, but y moves on past them
            // so the rest keep their places.
            if (y + lineHeight >= body.Y && y <= body.Y + body.Height && line.Length > 0)
                font.DrawText(c.Batch, line, new XnaVector2(MathF.Round(body.X), MathF.Round(y)), Ink);
            y += lineHeight;
        }
        c.Batch.SetClip(null);
    }

    private void DrawAdvert(OverlayCanvas c, float u)
    {
        var a = host.Advert;
        Fill(c, a.Backdrop, 0, XnaColor.Black * 0.7f);
        var card = a.Card;
        Fill(c, card, 20 * u, Panel);
        c.Text.DrawLine(c.Batch, AdvertOverlay.Title, new XnaVector2(MathF.Round(card.X + 24 * u), MathF.Round(card.Y + 28 * u)), 22 * u, Muted, isBold: true);
        CloseButton(c, a.CloseButton, u);

        var inner = new UiRect(card.X + 24 * u, card.Y + 76 * u, card.Width - 48 * u, 110 * u);
        Centred(c, AdvertOverlay.Sponsor, inner, 26 * u, Ink, bold: true);
        if (a.IsRewarded)
            Centred(c, AdvertOverlay.RewardHint, new UiRect(card.X, card.Y + 186 * u, card.Width, 32 * u), 20 * u, Muted);

        var pill = new UiRect(card.X + (card.Width - 120 * u) / 2, card.Y + card.Height - 68 * u, 120 * u, 44 * u);
        // The radius is half the pill's height of 44 units, which makes its ends half circles.
        Fill(c, pill, 22 * u, Accent);
        Centred(c, a.CountdownText, pill, 24 * u, XnaColor.White, bold: true);
    }

    private void DrawShare(OverlayCanvas c, float u)
    {
        var s = host.Share;
        Fill(c, s.Backdrop, 0, XnaColor.Black * 0.55f);
        var box = s.Box;
        Fill(c, box, 20 * u, Panel);
        Centred(c, ShareDialog.Title, new UiRect(box.X, box.Y + 14 * u, box.Width, 48 * u), 28 * u, Ink, bold: true);
        var well = new UiRect(box.X + 24 * u, box.Y + 68 * u, box.Width - 48 * u, 130 * u);
        Fill(c, well, 12 * u, Button);
        Centred(c, s.Text, new UiRect(well.X + 12 * u, well.Y + 8 * u, well.Width - 24 * u, well.Height - 16 * u), 20 * u, Ink);
        Centred(c, s.Copied ? ShareDialog.CopiedText : ShareDialog.NotCopiedText, new UiRect(box.X, well.Y + well.Height + 4 * u, box.Width, 30 * u), 18 * u, Muted);
        Fill(c, s.CloseButton, 14 * u, Accent);
        Centred(c, ShareDialog.CloseText, s.CloseButton, 24 * u, XnaColor.White, bold: true);
    }

    private void DrawQuit(OverlayCanvas c, float u)
    {
        var q = host.QuitDialog;
        Fill(c, q.Backdrop, 0, XnaColor.Black * 0.55f);
        var box = q.Box;
        Fill(c, box, 20 * u, Panel);
        Centred(c, QuitDialog.Title, new UiRect(box.X, box.Y + 16 * u, box.Width, 48 * u), 28 * u, Ink, bold: true);
        Centred(c, QuitDialog.Message, new UiRect(box.X, box.Y + 72 * u, box.Width, 48 * u), 22 * u, Muted);
        Fill(c, q.QuitButton, 14 * u, Accent);
        Centred(c, QuitDialog.QuitText, q.QuitButton, 24 * u, XnaColor.White, bold: true);
        Fill(c, q.CancelButton, 14 * u, Button);
        Centred(c, QuitDialog.CancelText, q.CancelButton, 24 * u, Ink, bold: true);
    }

    private void DrawToast(OverlayCanvas c, float u)
    {
        var t = host.Toast;
        var size = 22 * u;
        var font = c.Text.Font(size, false);
        if (font == null) return;
        var b = t.Bounds;
        var pad = 24 * u;
        // As wide as the text and its padding, up to the width of the bounds; longer text is
        // wrapped by Centred within the same height.
        var w = Math.Min(b.Width, font.MeasureString(t.Text).X + 2 * pad);
        var rect = new UiRect(b.X + (b.Width - w) / 2, b.Y, w, b.Height);
        // Fades out over its last quarter second.
        var alpha = (float)Math.Clamp(t.RemainingSeconds / 0.25, 0, 1);
        // The colour is premultiplied, so scaling all its channels fades it. With 0.125 seconds
        // left alpha is 0.5 and the background is at 0.425.
        Fill(c, rect, b.Height / 2, new XnaColor(24, 20, 18) * (0.85f * alpha));
        Centred(c, t.Text, new UiRect(rect.X + pad, rect.Y, rect.Width - 2 * pad, rect.Height), size, XnaColor.White * alpha);
    }

    /// <summary>
    /// Shared by the privacy window and the advert card, so a change to AdvertOverlay.CloseText
    /// shows on both.
    /// </summary>
    private void CloseButton(OverlayCanvas c, UiRect r, float u)
    {
        Fill(c, r, r.Width / 2, Button);
        Centred(c, AdvertOverlay.CloseText, r, 30 * u, Ink, bold: true);
    }

    /// <summary>Text centred in the rectangle, wrapped to its width.</summary>
    private static void Centred(OverlayCanvas c, string text, UiRect r, float size, XnaColor color, bool bold = false)
    {
        var font = c.Text.Font(size, bold);
        if (font == null) return;
        var lines = TextLayout.Wrap(text, r.Width, s => font.MeasureString(s).X);
        // Lines taller together than the rectangle spill evenly over its top and bottom: two of 30
        // in a height of 48 start 6 above it. Nothing is clipped here.
        var y = r.Y + (r.Height - font.LineHeight * lines.Count) / 2f;
        foreach (var line in lines)
        {
            var x = r.X + (r.Width - font.MeasureString(line).X) / 2f;
            // Only the drawn position is rounded to whole pixels; y keeps its fraction, so
            // rounding errors do not add up over the lines.
            font.DrawText(c.Batch, line, new XnaVector2(MathF.Round(x), MathF.Round(y)), color);
            y += font.LineHeight;
        }
    }

    /// <summary>
    /// The text is compared by reference, so an equal but new string is wrapped again. The measure
    /// is not compared and must depend on size alone. The list returned is the cached one, so
    /// callers must not change it.
    /// </summary>
    private List<string> Wrap(string text, float width, float size, Func<string, float> measure)
    {
        // The policy is long; it is wrapped again only when it or the window changes.
        if (wrapped is { } w && ReferenceEquals(w.text, text) && w.width == width && w.size == size) return w.lines;
        var lines = TextLayout.Wrap(text, width, measure);
        wrapped = (text, width, size, lines);
        return lines;
    }

    /// <summary>A rounded rectangle (premultiplied colour): four disc quarters and three solid strips.</summary>
    private void Fill(OverlayCanvas c, UiRect r, float radius, XnaColor color)
    {
        var t = disc!;
        var b = c.Batch;
        // At most half the shorter side, so that the corners never overlap.
        radius = Math.Clamp(radius, 0, Math.Min(r.Width, r.Height) / 2);
        if (radius < 1)
        {
            // All four texture coordinates are the disc's centre, which gives a plain solid
            // rectangle.
            b.Rect(t, r.X, r.Y, r.Width, r.Height, color, 0.5f, 0.5f, 0.5f, 0.5f);
            return;
        }
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height, k = radius;
        b.Rect(t, x0, y0, k, k, color, 0, 0, 0.5f, 0.5f);
        b.Rect(t, x1 - k, y0, k, k, color, 0.5f, 0, 1, 0.5f);
        b.Rect(t, x0, y1 - k, k, k, color, 0, 0.5f, 0.5f, 1);
        b.Rect(t, x1 - k, y1 - k, k, k, color, 0.5f, 0.5f, 1, 1);
        // The strips meet the corners without overlapping, or a translucent colour would show
        // darker where it was blended twice. A 100 by 60 rectangle with radius 10 gets a middle of
        // 80 by 60 and two sides of 10 by 40.
        b.Rect(t, x0 + k, y0, r.Width - 2 * k, r.Height, color, 0.5f, 0.5f, 0.5f, 0.5f);
        b.Rect(t, x0, y0 + k, k, r.Height - 2 * k, color, 0.5f, 0.5f, 0.5f, 0.5f);
        b.Rect(t, x1 - k, y0 + k, k, r.Height - 2 * k, color, 0.5f, 0.5f, 0.5f, 0.5f);
    }

    /// <summary>
    /// Rounds outward to whole pixels, so X 10.4 and width 20.2 give 10 to 31, and keeps to the
    /// canvas. The far edges are clamped to no less than the near ones, so a rectangle off the
    /// canvas comes out empty, never negative.
    /// </summary>
    private static XnaRectangle ClipRect(UiRect r, OverlayCanvas c)
    {
        var x = Math.Clamp((int)MathF.Floor(r.X), 0, c.Width);
        var y = Math.Clamp((int)MathF.Floor(r.Y), 0, c.Height);
        var x1 = Math.Clamp((int)MathF.Ceiling(r.X + r.Width), x, c.Width);
        var y1 = Math.Clamp((int)MathF.Ceiling(r.Y + r.Height), y, c.Height);
        return new XnaRectangle(x, y, x1 - x, y1 - y);
    }

    /// <summary>A white disc with a one-texel soft edge, premultiplied; its centre samples as solid white.</summary>
    private static Texture2D MakeDisc(GraphicsDevice device)
    {
        const int n = 64;
        var pixels = new XnaColor[n * n];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var dx = x + 0.5f - n / 2f;
                var dy = y + 0.5f - n / 2f;
                // The distance inward from the rim, cut to 0 to 1: a texel centre 31.5 from the
                // middle gets 0.5, the corners 0 and the inside 1.
                var a = Math.Clamp(n / 2f - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                pixels[y * n + x] = new XnaColor(a, a, a, a);
            }
        var t = new Texture2D(device, n, n);
        t.SetData(pixels);
        return t;
    }
}
