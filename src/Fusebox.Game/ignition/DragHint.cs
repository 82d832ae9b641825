using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Rendering;

namespace Fusebox.Game.Ignition;

/// <summary>
/// The first-play hint: a hand that carries the lighter's flame to the cracker's fuse, over and over,
/// until the player lights a cracker for the first time (saved under <see cref="Key"/>); it never
/// shows again after that. It is only drawn: it has no collider and takes no pointer.
/// </summary>
public sealed class DragHint : Script
{
    public const string Key = "FirstLightDone";
    /// <summary>Seconds of one loop: fade in, carry, hold at the fuse, fade out, pause.</summary>
    public float cycle = 2.2f;
    /// <summary>A faint copy of the lighter that the hand carries, so the hint shows the flame reaching the fuse.</summary>
    public SpriteRenderer? ghost;

    private SpriteRenderer? hand;
    private GameObject? lighter;
    private GameObject? flame;
    private GameObject? cracker;
    private float clock;

    protected override void Start()
    {
        if (World.Store.GetInt(Key, 0) != 0)
        {
            GameObject.SetActive(false);
            return;
        }
        hand = GetComponent<SpriteRenderer>();
        if (hand == null) Log.Warn($"'{Name}' has no picture to show");
        else hand.Enabled = false;
        if (ghost != null) ghost.Enabled = false;
    }

    protected override void Update()
    {
        if (hand == null) return;
        if (lighter == null)
        {
            lighter = World.FindWithTag("lighter");
            flame = lighter?.Transform.Find("Lighter")?.GameObject;
            cracker = World.FindObjectOfType<BombLoadScript>()?.Bomb;
            if (lighter == null || flame == null || cracker == null) return;
            if (ghost != null)
            {
                ghost.Sprite = lighter.GetComponent<SpriteRenderer>()?.Sprite;
                ghost.Transform.LocalScale = lighter.Transform.LossyScale;
            }
        }
        if (lighter.IsRemoved || lighter.IsDestroyed || !lighter.ActiveInHierarchy || UiManager.isResult)
        {
            // The lighter goes when a cracker takes its flame (a cracker that keeps it has lit by the
            // time its show asks for the result panel): the gesture is learnt.
            World.Store.SetInt(Key, 1);
            GameObject.SetActive(false);
            return;
        }
        if (cracker == null || flame == null || cracker.IsDestroyed) return;

        clock = (clock + Time.Delta) % cycle;
        var grip = Grip(lighter);
        var from = grip;
        var to = FusePoint(cracker) + (grip - flame.Transform.WorldPosition);
        var t = clock / cycle;
        float move, alpha;
        if (t < 0.12f) { move = 0; alpha = t / 0.12f; }
        else if (t < 0.58f) { move = SmoothStep((t - 0.12f) / 0.46f); alpha = 1; }
        else if (t < 0.72f) { move = 1; alpha = 1; }
        else if (t < 0.86f) { move = 1; alpha = 1 - (t - 0.72f) / 0.14f; }
        else { move = 1; alpha = 0; }
        Transform.WorldPosition = Vector3.Lerp(from, to, move) with { Z = Transform.WorldPosition.Z };
        hand.Enabled = alpha > 0;
        hand.Color = new Color(1, 1, 1, 0.9f * alpha);
        if (ghost != null)
        {
            // Only while it moves off: at rest the real lighter stands where the copy would.
            ghost.Enabled = alpha > 0 && move > 0;
            ghost.Transform.WorldPosition = Transform.WorldPosition + (lighter.Transform.WorldPosition - grip) with { Z = 0 };
            ghost.Color = new Color(1, 1, 1, 0.45f * alpha * Math.Min(1f, move * 4));
        }
    }

    // Where a hand holds the lighter: a third of the way up from its foot.
    private static Vector3 Grip(GameObject lighter)
    {
        var box = lighter.GetComponent<BoxCollider2D>();
        var p = lighter.Transform.WorldPosition;
        if (box == null) return p;
        var scale = lighter.Transform.LossyScale;
        return p + new Vector3(box.Offset.X * scale.X, (box.Offset.Y - box.Size.Y / 6) * scale.Y, 0);
    }

    // The fuse's tip: a child named "Fuse", else the top of the cracker's collider.
    private static Vector3 FusePoint(GameObject cracker)
    {
        if (cracker.Transform.Find("Fuse") is { } fuse) return fuse.WorldPosition;
        var box = cracker.GetComponent<BoxCollider2D>();
        var p = cracker.Transform.WorldPosition;
        if (box == null) return p;
        var scale = cracker.Transform.LossyScale;
        return p + new Vector3(box.Offset.X * scale.X, (box.Offset.Y + box.Size.Y / 2) * scale.Y, 0);
    }

    private static float SmoothStep(float x) => x * x * (3 - 2 * x);
}
