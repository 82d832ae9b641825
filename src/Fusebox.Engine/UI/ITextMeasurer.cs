namespace Fusebox.Engine.UI;

/// <summary>The backend's fonts, for layout that must know how tall a text will be (scroll contents).
/// Headless runs have none; callers then estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>The height, in canvas units, of the text wrapped to <paramref name="width"/> canvas units.</summary>
    float Height(Text text, float width);
}
