using Fusebox.Engine.Rendering;

namespace Fusebox.Engine.UI;

/// <summary>
/// Pictures a script is about to show on an image (the change of sky on a burst frame), so a renderer
/// that makes art per drawn size can make theirs at that image's size before the frame that shows them.
/// Keeps the latest <see cref="Capacity"/>: a world nobody draws (headless) simply lets them go.
/// </summary>
public sealed class UpcomingPictures
{
    public const int Capacity = 16;

    private readonly Queue<(Image Image, Sprite Sprite)> waiting = new();

    public int Count => waiting.Count;

    /// <summary>The image will show this sprite later.</summary>
    public void Expect(Image image, Sprite sprite)
    {
        if (waiting.Count == Capacity) waiting.Dequeue();
        waiting.Enqueue((image, sprite));
    }

    /// <summary>The oldest picture still expected, taken off the list.</summary>
    public bool TryTake(out Image image, out Sprite sprite)
    {
        if (waiting.TryDequeue(out var next))
        {
            (image, sprite) = next;
            return true;
        }
        (image, sprite) = (null!, null!);
        return false;
    }
}
