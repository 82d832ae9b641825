using Fusebox.Engine;
using Fusebox.Engine.Input;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Vector2 = System.Numerics.Vector2;

namespace Fusebox.Desktop.Window;

/// <summary>The first connected gamepad, read once a frame and handed to the game through
/// <see cref="GamepadMapping"/>; its keys and B go to the window's dialogs first, as the keyboard's do.</summary>
public sealed class GamepadInput
{
    private readonly GamepadMapping mapping = new();
    private bool connected;
    private bool broken;

    public GamepadInput(OverlayLayers overlays) { mapping.BackFirst = overlays.RouteBack; }

    /// <summary>The program's dialogs' keyboard focus, which takes the pad's keys while a dialog is up.</summary>
    public HostDialogFocus? Dialogs
    {
        set => mapping.KeyFirst = value == null ? null : (key, down) => value.TakeKey(key, down, false);
    }

    public void Poll(World world)
    {
        if (broken) return;
        GamePadState g;
        try { g = GamePad.GetState(PlayerIndex.One, GamePadDeadZone.None); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            broken = true;
            world.Log.Warn($"no gamepad support: {e.Message}");
            return;
        }
        // A pad that is not there leaves the stick to whatever else sets it (a script); one pulled
        // out mid-press lets go of everything once.
        if (!g.IsConnected)
        {
            if (connected) mapping.Apply(default, world.Input);
            connected = false;
            return;
        }
        connected = true;
        mapping.Apply(new PadState(
            A: g.Buttons.A == ButtonState.Pressed,
            B: g.Buttons.B == ButtonState.Pressed,
            Up: g.DPad.Up == ButtonState.Pressed,
            Down: g.DPad.Down == ButtonState.Pressed,
            Left: g.DPad.Left == ButtonState.Pressed,
            Right: g.DPad.Right == ButtonState.Pressed,
            LeftStick: new Vector2(g.ThumbSticks.Left.X, g.ThumbSticks.Left.Y)), world.Input);
    }
}
