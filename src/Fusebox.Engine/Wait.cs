using System.Collections;

namespace Fusebox.Engine;

/// <summary>What a routine may yield. Yielding null is the same as <see cref="Wait.Frame"/>.</summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Resume on the next frame.</summary>
    public static readonly Wait Frame = new FrameWait();
    /// <summary>Resume on the first frame at which this much game time has passed since the wait began
    /// (zero or negative: the next frame).</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(Time.ToFlicks(seconds));
    public static Wait Seconds(double seconds) => new SecondsWait(Time.ToFlicks(seconds));
    /// <summary>Resume on the first later frame at which the condition holds (checked in the routine phase).</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class FrameWait : Wait { }
    internal sealed class SecondsWait : Wait { public readonly long Flicks; public SecondsWait(long f) { Flicks = f; } }
    internal sealed class UntilWait : Wait { public readonly Func<bool> Condition; public UntilWait(Func<bool> c) { Condition = c; } }
}
