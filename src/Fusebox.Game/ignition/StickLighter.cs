using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Input;

namespace Fusebox.Game;

/// <summary>
/// A gamepad's stick moves the lighter as a hand would: pushed from rest it presses on the lighter,
/// held it drags it at up to <see cref="ScreensPerSecond"/> of the screen's height a second on the
/// player's clock, and let go it releases, all through the pointer's own path, so the flame, its sound
/// and what lights on touching are a drag's. The pointer's own press takes over at once.
/// </summary>
public sealed class StickLighter : Script
{
    public const float ScreensPerSecond = 0.8f;

    private enum Phase { Rest, Pressed, Dragging, Waiting }
    private Phase phase;
    private Vector2 at;
    private IPointerHandler? ours;

    protected override void Update()
    {
        var input = World.Input;
        var stick = input.Stick;
        switch (phase)
        {
            case Phase.Rest:
                if (stick == Vector2.Zero || input.PointerHeld || UiManager.isResult) return;
                var lighter = FindWithTag("lighter");
                var grip = lighter?.SelfAndDescendants().FirstOrDefault(o => o.GetComponent<LighterScript>() != null) ?? lighter;
                // Until the stick comes back to rest, a push that found no lighter does not press again.
                phase = Phase.Waiting;
                if (grip == null || AimPoint.ScreenCenter(World, grip, out _) is not { } p) return;
                at = p;
                input.QueuePointer(PointerAction.Press, at.X, at.Y);
                phase = Phase.Pressed;
                return;
            case Phase.Pressed:
                // The press was handled in this frame's input: it is ours if it reached something.
                ours = input.Pressed;
                phase = ours == null ? Phase.Waiting : Phase.Dragging;
                if (ours == null) return;
                goto case Phase.Dragging;
            case Phase.Dragging:
                // A lighter that burns away while held leaves the hold on nothing: still ours to let go.
                if ((input.Pressed != ours && input.Pressed != null) || !input.PointerHeld)
                {
                    ours = null;
                    phase = Phase.Waiting;
                    return;
                }
                if (stick == Vector2.Zero)
                {
                    input.QueuePointer(PointerAction.Release, at.X, at.Y);
                    ours = null;
                    phase = Phase.Rest;
                    return;
                }
                int w = World.Screen.Width, h = World.Screen.Height;
                at += stick * (ScreensPerSecond * h * Time.UnscaledDelta);
                at = Vector2.Clamp(at, Vector2.Zero, new Vector2(w - 1, h - 1));
                input.QueuePointer(PointerAction.Move, at.X, at.Y);
                return;
            case Phase.Waiting:
                if (stick == Vector2.Zero) phase = Phase.Rest;
                return;
        }
    }
}
