using System.Numerics;

namespace Fusebox.Engine.UI;

/// <summary>A line or paragraph of plain text (no markup).</summary>
public sealed class Text : Component
{
    public string Value = "";
    public float FontSize = 32;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;
    public bool Bold;
    /// <summary>A soft dark outline so text reads over busy art.</summary>
    public bool Outline;
}
