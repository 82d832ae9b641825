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
    public static Wait Seconds(float seconds) => SecondsOf(Time.ToFlicks(seconds));
    public static Wait Seconds(double seconds) => SecondsOf(Time.ToFlicks(seconds));
    /// <summary>Resume on the first later frame at which the condition holds (checked in the routine phase).</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    // A wait of seconds holds nothing but its length, so one is shared per length: a routine that
    // waits in a loop makes no garbage. A small table by length, a later length taking an earlier one's
    // slot; a length drawn at random is made anew (it never repeats).
    private static readonly SecondsWait?[] shared = new SecondsWait?[512];

    private static SecondsWait SecondsOf(long flicks)
    {
        var slot = (int)((ulong)(flicks * -7046029254386353131L) >> 55);
        var w = Volatile.Read(ref shared[slot]);
        if (w != null && w.Flicks == flicks) return w;
        w = new SecondsWait(flicks);
        Volatile.Write(ref shared[slot], w);
        return w;
    }

    internal sealed class FrameWait : Wait { }
    internal sealed class SecondsWait : Wait { public readonly long Flicks; public SecondsWait(long f) { Flicks = f; } }
    internal sealed class UntilWait : Wait { public readonly Func<bool> Condition; public UntilWait(Func<bool> c) { Condition = c; } }
}
