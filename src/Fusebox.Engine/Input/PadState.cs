using System.Numerics;

namespace Fusebox.Engine.Input;

/// <summary>What a gamepad shows at one poll: the buttons the game uses and the left stick as the pad
/// reports it (x right, y up, each -1 to 1).</summary>
public readonly record struct PadState(bool A = false, bool B = false, bool Up = false, bool Down = false,
    bool Left = false, bool Right = false, Vector2 LeftStick = default);
