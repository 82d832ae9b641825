using Fusebox.Engine;

namespace Fusebox.Game;

/// <summary>
/// The HUD's camera: a click keeps the current frame as a picture; held for <see cref="HoldSeconds"/>
/// of the player's clock it keeps the last few seconds as an animation instead (and its release takes
/// no picture).
/// </summary>
public sealed class CaptureButton : Script
{
    public const double HoldSeconds = 0.6;

    private double pressedAt = double.NaN;
    private bool heldLong;

    protected override void Update()
    {
        var input = World.Input;
        var held = input.PointerHeld && input.Pressed?.GameObject == GameObject;
        if (!held)
        {
            pressedAt = double.NaN;
            return;
        }
        if (double.IsNaN(pressedAt))
        {
            pressedAt = Time.Unscaled;
            heldLong = false;
        }
        else if (!heldLong && Time.Unscaled - pressedAt >= HoldSeconds)
        {
            heldLong = true;
            World.Capture.RequestAnimation();
        }
    }

    public void Capture()
    {
        if (heldLong)
        {
            heldLong = false;
            return;
        }
        World.Capture.Request();
    }
}
