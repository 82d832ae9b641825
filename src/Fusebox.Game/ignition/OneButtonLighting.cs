using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Input;
using Fusebox.Game.Ignition;

namespace Fusebox.Game;

/// <summary>
/// Enter lights without a precise drag: in the cracker scene it carries the lighter onto what it
/// lights (the next unlit wick of a wheel, else the cracker's own collider) in a drag of
/// <see cref="DragSeconds"/> on the player's clock, through the same pointer path as a hand, so the
/// flame, its sound and the cracker's rules are the ones a drag gets; in the gun scene it taps the gun.
/// Nothing happens with no lighter shown (a cracker lit without one), while the pointer is held,
/// while the keyboard's focus is shown (Enter then presses the focused button), or once the result panel is up.
/// </summary>
public sealed class OneButtonLighting : Script
{
    public const float DragSeconds = 0.5f;
    private static readonly string[] Wicks = { "vat1", "vat2", "vat3" };
    private static readonly string[] LitByName = { "K", "Rocketbomb", "patibomb", "Rocket", "fog" };

    private enum Phase { Idle, Dragging, Tapped }
    private Phase phase;
    private Vector2 from, to;
    private double began;
    private GameObject? target;

    protected override void Update()
    {
        var input = World.Input;
        switch (phase)
        {
            case Phase.Dragging:
                {
                    // A wick on a turning wheel is followed to where it is now.
                    if (target is { IsLive: true } && AimPoint.ScreenCenter(World, target, out _) is { } now) to = now;
                    var t = (float)Math.Min(1, (Time.Unscaled - began) / DragSeconds);
                    var p = Vector2.Lerp(from, to, t);
                    input.QueuePointer(PointerAction.Move, p.X, p.Y);
                    if (t >= 1)
                    {
                        input.QueuePointer(PointerAction.Release, p.X, p.Y);
                        phase = Phase.Idle;
                        target = null;
                    }
                    return;
                }
            case Phase.Tapped:
                input.QueuePointer(PointerAction.Release, to.X, to.Y);
                phase = Phase.Idle;
                return;
        }
        if (!input.WasKeyPressed(Key.Enter) || input.PointerHeld || UiManager.isResult || World.Ui.Focus.Shown) return;
        if (World.FindObjectOfType<GunLoad>() is { Bomb: { IsLive: true } gun })
        {
            if (AimPoint.ScreenCenter(World, gun, out _) is not { } at) return;
            to = at;
            input.QueuePointer(PointerAction.Press, at.X, at.Y);
            phase = Phase.Tapped;
            return;
        }
        var lighter = FindWithTag("lighter");
        var cracker = World.FindObjectOfType<BombLoadScript>()?.Bomb;
        if (lighter == null || cracker == null || !cracker.IsLive) return;
        var grip = lighter.SelfAndDescendants().FirstOrDefault(o => o.GetComponent<LighterScript>() != null) ?? lighter;
        var lit = LitObject(cracker);
        if (lit == null) return;
        if (AimPoint.ScreenCenter(World, grip, out _) is not { } a || AimPoint.ScreenCenter(World, lit, out _) is not { } b) return;
        target = lit;
        from = a;
        to = b;
        began = Time.Unscaled;
        input.QueuePointer(PointerAction.Press, a.X, a.Y);
        phase = Phase.Dragging;
    }

    /// <summary>What the lighter lights on this cracker: the first wick whose collider is still on, else
    /// the first object the lighter recognises by name, else the first collider of the cracker's tree.</summary>
    public static GameObject? LitObject(GameObject cracker)
    {
        var lit = cracker.SelfAndDescendants().Where(o => o.ActiveInHierarchy && o.GetComponent<BoxCollider2D>() is { IsActiveAndEnabled: true }).ToList();
        foreach (var wick in Wicks)
            if (lit.FirstOrDefault(o => o.Name == wick) is { } w) return w;
        if (cracker.SelfAndDescendants().Any(o => Wicks.Contains(o.Name))) return null;
        return lit.FirstOrDefault(o => LitByName.Contains(o.Name)) ?? lit.FirstOrDefault();
    }
}
