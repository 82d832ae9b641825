namespace Fusebox.Engine.UI;

/// <summary>
/// Many small pictures in a canvas object's rectangle (confetti, sparkles), drawn as images in their
/// order without an object each: showing them wakes one component, not dozens of objects. They take no
/// presses. A script moves them by writing <see cref="Bits"/> in place.
/// </summary>
public sealed class Scatter : Component
{
    public ScatterBit[] Bits = [];

    /// <summary>A bit's rectangle in canvas units inside the object's own (<paramref name="parent"/>),
    /// worked out as <see cref="UiLayout.Place"/> places a child anchored and pivoted at its centre.</summary>
    public static UiRect Place(in ScatterBit bit, UiRect parent)
    {
        var x = parent.X + parent.Width * 0.5f + bit.Position.X;
        var y = parent.Y + parent.Height * 0.5f + bit.Position.Y;
        return new UiRect(x - bit.Size.X * 0.5f, y - bit.Size.Y * 0.5f, bit.Size.X, bit.Size.Y);
    }
}
