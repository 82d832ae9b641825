using System.Numerics;

namespace Fusebox.Engine.UI;

/// <summary>
/// Many small pictures in a canvas object's rectangle (confetti, sparkles), drawn as images in their
/// order without an object each: showing them wakes one component, not dozens of objects. They take no
/// presses. A script moves them by writing <see cref="Bits"/> in place.
/// </summary>
public sealed class Scatter : Component
{
    public ScatterBit[] Bits = [];

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A bit's rectangle in canvas units inside the object's own (<paramref name="parent"/>):
    /// where a child anchored and pivoted at its centre would be.</summary>
    public static UiRect Place(in ScatterBit bit, UiRect parent) => UiLayout.Place(parent, Centre, Centre, Centre, bit.Position, bit.Size);
}
