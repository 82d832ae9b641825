using System.Numerics;

namespace Fusebox.Engine.UI;

/// <summary>A line or paragraph of plain text (no markup).</summary>
public sealed class Text : Component
{
    public string Value = "";
    public float FontSize = 32;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;
    /// <summary>Lines from the top of the rectangle (long texts in scroll views) or centred in it.</summary>
    public TextVertical Vertical = TextVertical.Middle;
    public bool Bold;
    /// <summary>A soft dark outline so text reads over busy art.</summary>
    public bool Outline;
}
