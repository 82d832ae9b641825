using System.Numerics;

namespace Fusebox.Engine.Input;

/// <summary>
/// A gamepad as the keyboard and the pointer it stands for: A is Enter, B the back key, the d-pad the
/// arrow keys, and the left stick (past its dead zone, turned to screen directions) the input's stick,
/// which a play scene uses to move the lighter. Each poll hands on only what changed since the last.
/// </summary>
public sealed class GamepadMapping
{
    /// <summary>Stick travel below this is the pad's own rest noise.</summary>
    public const float DeadZone = 0.25f;

    private PadState last;
    private bool backTaken;

    /// <summary>Asked when B goes down: true when something of the program used it (a dialog of the
    /// window), so the game sees neither the down nor its up.</summary>
    public Func<bool>? BackFirst { get; set; }

    /// <summary>Asked for each change of a key the pad stands for (the key, down or up): true when
    /// something of the program used it, so the game does not see it.</summary>
    public Func<Key, bool, bool>? KeyFirst { get; set; }

    public void Apply(PadState now, InputState input)
    {
        Key(input, Input.Key.Enter, last.A, now.A);
        Key(input, Input.Key.Up, last.Up, now.Up);
        Key(input, Input.Key.Down, last.Down, now.Down);
        Key(input, Input.Key.Left, last.Left, now.Left);
        Key(input, Input.Key.Right, last.Right, now.Right);
        if (now.B && !last.B)
        {
            backTaken = BackFirst?.Invoke() ?? false;
            if (!backTaken) input.QueueBack(true);
        }
        else if (!now.B && last.B)
        {
            if (!backTaken) input.QueueBack(false);
            backTaken = false;
        }
        input.SetStick(Screen(now.LeftStick));
        last = now;
    }

    /// <summary>The stick in screen directions (y down), zero inside the dead zone and rescaled past
    /// it so the lightest push beyond it starts slow.</summary>
    public static Vector2 Screen(Vector2 stick)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) return Vector2.Zero;
        var length = stick.Length();
        if (length <= DeadZone) return Vector2.Zero;
        var scaled = Math.Min(1f, (length - DeadZone) / (1 - DeadZone));
        var d = stick / length * scaled;
        return new Vector2(d.X, -d.Y);
    }

    private void Key(InputState input, Key key, bool was, bool now)
    {
        if (now != was && KeyFirst?.Invoke(key, now) != true) input.QueueKey(key, now);
    }
}
