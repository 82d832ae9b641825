using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.UI;

namespace Fusebox.Game.Host;

/// <summary>
/// The privacy-policy window: asks the host for the policy text and shows it, as plain text, in a
/// scroll view that opens at the top. The host's "-1" keeps the text shown before.
/// </summary>
public sealed class JPPDetails : Script
{
    public Text? contetText;
    public GameObject? View;
    public ScrollRect? scrollView;

    public void show()
    {
        Effects.Click(World.Ui.CurrentSelected?.GetComponent<Fusebox.Engine.Audio.AudioSource>());
        ClientIdeSystem.Control(World, ClientIde.YsclVal, (string text) => Shown(text));
    }

    private void Shown(string text)
    {
        if (IsDestroyed) return;
        if (text != "-1" && contetText != null)
        {
            contetText.Value = text;
            FitContent(contetText);
        }
        View?.SetActive(true);
        if (scrollView != null)
        {
            scrollView.StopMovement();
            scrollView.NormalizedPosition = new Vector2(scrollView.NormalizedPosition.X, 1f);
        }
    }

    public void hide() => View?.SetActive(false);

    /// <summary>
    /// Makes the scroll content as tall as the text: measured with the backend's fonts when it draws,
    /// else from the line count at a generous average character width (a full em for Chinese, 0.55 em
    /// otherwise), which errs towards room to spare below the last line.
    /// </summary>
    private void FitContent(Text text)
    {
        if (scrollView?.Content is not { } content) return;
        var width = content.Size.X;
        var textRect = text.GetComponent<RectTransform>();
        if (textRect != null && textRect.GameObject != content.GameObject) width = textRect.Size.X;
        if (World.Ui.TextMeasurer is { } measurer)
        {
            // A line's height below the last line, so it never ends at the viewport's edge.
            content.SizeDelta = new Vector2(content.SizeDelta.X, measurer.Height(text, width) + text.FontSize);
            return;
        }
        var lines = 0;
        foreach (var paragraph in text.Value.Replace("\r\n", "\n").Split('\n'))
        {
            var ems = 0f;
            foreach (var c in paragraph) ems += c >= '\u2E80' ? 1f : 0.55f;
            lines += Math.Max(1, (int)MathF.Ceiling(ems * text.FontSize / Math.Max(1f, width)));
        }
        var height = lines * text.FontSize * 1.35f + text.FontSize;
        content.SizeDelta = new Vector2(content.SizeDelta.X, height);
    }
}
