using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.UI;

namespace Fusebox.Game.Crackers;

/// <summary>
/// In reduced-flash mode the change of sky is a cross-fade: the old picture stays over the new one
/// and fades out over <see cref="Seconds"/>, so the whole screen never jumps from one sky to another.
/// </summary>
public sealed class SkyFade : Script
{
    public const float Seconds = 0.8f;

    private Image? image;
    private float age;

    /// <summary>Lays the picture <paramref name="image"/> shows now over it, to fade out once it has
    /// taken its new one.</summary>
    public static void Over(GameObject bg, Image image)
    {
        var o = new GameObject("SkyFade");
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var copy = o.AddComponent<Image>();
        copy.Sprite = image.Sprite;
        copy.Color = image.Color;
        copy.PreserveAspect = image.PreserveAspect;
        copy.Envelope = image.Envelope;
        o.AddComponent<SkyFade>().image = copy;
        bg.World!.Spawn(o, bg.Transform);
    }

    protected override void Update()
    {
        if (image == null) return;
        age += Time.Delta;
        var left = 1 - Math.Clamp(age / Seconds, 0, 1);
        image.Color = image.Color with { A = left * left * (3 - 2 * left) };
        if (left <= 0) Destroy(GameObject);
    }
}
