using Fusebox.Engine;

namespace Fusebox.Game;

/// <summary>
/// A HUD button that asks for slow motion for as long as the pointer holds it (where the pointer
/// goes while held does not matter); the hold ends with the press or when the button goes.
/// </summary>
public sealed class SlowMotionButton : Script
{
    private bool holding;

    protected override void Update()
    {
        var input = World.Input;
        var held = input.PointerHeld && input.Pressed?.GameObject == GameObject;
        if (held == holding) return;
        holding = held;
        if (held) World.SlowMotion.Hold();
        else World.SlowMotion.Release();
    }

    protected override void OnDisable()
    {
        if (!holding) return;
        holding = false;
        World.SlowMotion.Release();
    }
}
