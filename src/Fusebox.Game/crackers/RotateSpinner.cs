using Fusebox.Engine;

namespace Fusebox.Game.Crackers;

/// <summary>The three-wick wheel: turns counter-clockwise at <see cref="speed"/> degrees per second,
/// which the wicks write as they burn and during the wheel's run.</summary>
public sealed class RotateSpinner : Script
{
    public float speed;

    protected override void Update() => Transform.LocalRotation += speed * Time.Delta;
}
