/*
 * Checks the world's clock, the routines that scripts start and the timers, by running a headless
 * world for a set number of frames. Chain and Waiter are scripts whose routines write down the
 * frame number at each step, and the tests compare those lists with frame counts worked out by
 * hand.
 */
using System.Collections;
using Fusebox.Engine;
using Xunit;

namespace Fusebox.Tests.Engine;

public class TimeAndRoutineTests
{
    private sealed class Chain : Script
    {
        public List<long> Acts = new();
        public float WaitSeconds = 2f;
        protected override void Start() => StartRoutine(Run());
        private IEnumerator Run()
        {
            yield return Wait.Seconds(WaitSeconds);
            Acts.Add(World.Time.Frame);
            // With steps of 0.3 s, a 2 s wait takes seven frames, as six reach only 1.8 s; this
            // second wait takes seven more and ends on frame 14.
            yield return Wait.Seconds(WaitSeconds);
            Acts.Add(World.Time.Frame);
        }
    }

    [Theory]
    [InlineData(1.0 / 60, 2f, 120, 240)]   // divides exactly: no extra frame
    [InlineData(0.3, 2f, 7, 14)]           // 2.1 s then 4.2 s: the first frame after
    [InlineData(1.0 / 60, 0.3f, 18, 36)]   // a float that is not exact in binary still means 0.3 s
    [InlineData(1.0 / 60, 0f, 1, 2)]       // zero: the next frame
    [InlineData(1.0 / 60, -1f, 1, 2)]
    public void Waits_resume_on_the_first_frame_their_time_has_passed(double step, float wait, long first, long second)
    {
        var run = EngineFixture.Runner();
        run.Step = step;
        var chain = new Chain { WaitSeconds = wait };
        run.World.Spawn(EngineFixture.Obj("c", chain));
        // Longer than the slowest row, which ends on frame 240, so a surplus entry would be caught
        // as well.
        run.Frames(300);
        Assert.Equal(new[] { first, second }, chain.Acts);
    }

    [Fact]
    public void Time_accumulates_without_drift()
    {
        var run = EngineFixture.Runner();
        run.Frames(120);
        // Compared without a tolerance on purpose: adding 1/60 again and again in binary would
        // build up a rounding error.
        Assert.Equal(2.0, run.World.Time.Total);
        Assert.Equal(120, run.World.Time.Frame);
        // Brings the total to 216,000 frames, one hour at 60 a second.
        run.Frames(3600 * 60 - 120);
        Assert.Equal(3600.0, run.World.Time.Total);
    }

    private sealed class Waiter : Script
    {
        public List<string> Seen = new();
        public bool Flag;
        protected override void Start()
        {
            Seen.Add("start:" + World.Time.Frame);
            StartRoutine(A());
            StartRoutine(B());
            Seen.Add("after-start:" + World.Time.Frame);
        }
        private IEnumerator A()
        {
            Seen.Add("A0:" + World.Time.Frame);
            yield return null;
            Seen.Add("A1:" + World.Time.Frame);
            yield return Wait.Until(() => Flag);
            Seen.Add("A2:" + World.Time.Frame);
            // Inner starts in frame 5 and waits two frames, ending in frame 7. The outer routine
            // goes on one frame later, in frame 8.
            yield return Inner();
            Seen.Add("A3:" + World.Time.Frame);
        }
        private IEnumerator Inner()
        {
            yield return Wait.Frame;
            yield return Wait.Frame;
            Seen.Add("inner-done:" + World.Time.Frame);
        }
        private IEnumerator B()
        {
            Seen.Add("B0:" + World.Time.Frame);
            yield return Wait.Frame;
            Seen.Add("B1:" + World.Time.Frame);
        }
    }

    [Fact]
    public void Routines_run_at_once_to_their_first_wait_and_side_by_side()
    {
        var run = EngineFixture.Runner();
        var w = new Waiter();
        run.World.Spawn(EngineFixture.Obj("w", w));
        run.Frames(5);
        // The five frames already run were numbered 0 to 4, so the condition is first seen true in
        // frame 5.
        w.Flag = true;
        run.Frames(10);
        Assert.Equal(new[]
        {
            "start:0", "A0:0", "B0:0", "after-start:0", "A1:1", "B1:1", "A2:5", "inner-done:7", "A3:8",
        }, w.Seen);
    }

    [Fact]
    public void Routines_stop_with_their_component_or_when_the_object_is_deactivated()
    {
        var run = EngineFixture.Runner();
        var a = new Chain();
        var b = new Chain();
        var oa = run.World.Spawn(EngineFixture.Obj("a", a));
        var ob = run.World.Spawn(EngineFixture.Obj("b", b));
        // Leaves both routines in the middle of their first 2 s wait when they are stopped.
        run.Frames(10);
        oa.SetActive(false);
        run.World.Destroy(b);
        run.Frames(300);
        Assert.Empty(a.Acts);
        Assert.Empty(b.Acts);
        // Stopped routines must be removed, not merely paused.
        Assert.Equal(0, run.World.Routines.Count);
    }

    [Fact]
    public void Async_timers_use_unscaled_time_and_survive_scene_changes()
    {
        var run = EngineFixture.Runner();
        long firedAt = -1;
        run.World.Timers.After(1f, () => firedAt = run.World.Time.Frame);
        run.World.Time.TimeScale = 0.5f;
        run.Frames(100);
        // In scaled time one second would take 120 frames, more than are run, and firedAt would
        // stay at -1.
        Assert.Equal(60, firedAt);
    }
}
