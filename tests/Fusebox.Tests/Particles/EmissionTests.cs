/*
 * Checks when a ParticleSimulation gives birth to particles and when it lets them go. Each test
 * takes the settings from Quiet, switches on a rate, bursts or limits, calls Play, and advances
 * the simulation by a number of steps (Run) or a length of time (RunFor). The results are read
 * from Count and the per-particle spans. Expected counts are worked out from rate, time and
 * lifetime, and ranges leave room for a birth that rounding puts just across a step's end.
 */
using Fusebox.Engine.Particles;
using Xunit;
using static Fusebox.Tests.Particles.ParticleTestKit;

namespace Fusebox.Tests.Particles;

public class EmissionTests
{
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(0.037f)]
    [InlineData(0.5f)]
    public void RateOverTimeIsExactOnAverage(float dt)
    {
        // 37.5 a second for 4 s is 150. No step length here gives a whole number of births per
        // step (0.26 at 1/144 s, 18.75 at 0.5 s), so the fraction left over must carry into the
        // next step.
        var s = Quiet();
        s.RateOverTime = 37.5f;
        var sim = new ParticleSimulation(s, 1);
        sim.Play();
        RunFor(sim, dt, 4.0);
        Assert.InRange(sim.Count, 149, 150);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    public void BurstsFireAtTheirTimesAndRepeatTheirCycles(float delay)
    {
        var s = Quiet();
        s.StartDelay = delay;
        s.Bursts.Add(new Burst(0f, 5));
        s.Bursts.Add(new Burst(0.5f, 3, cycles: 3, interval: 0.25f)); // at 0.5, 0.75, 1.0
        var sim = new ParticleSimulation(s, 2);
        sim.Play();

        // Totals run 5, 8, 11, 14 as the bursts fire. The times stand clear of the firing times by
        // more than one 0.01 s step, and the check at 3.0 shows that no fourth cycle comes.
        var expected = new (double t, int count)[] { (0.02, 5), (0.45, 5), (0.55, 8), (0.7, 8), (0.8, 11), (0.97, 11), (1.03, 14), (3.0, 14) };
        var now = 0.0;
        foreach (var (t, count) in expected)
        {
            // RunFor takes a length of time, so only the difference from the last check is run.
            RunFor(sim, 1f / 100f, t + delay - now);
            now = t + delay;
            Assert.True(count == sim.Count, $"at {t} s after the delay: expected {count}, got {sim.Count}");
        }
        if (delay > 0)
        {
            // The first simulation is already past its delay, so a new one shows that even the
            // burst at time 0 waits.
            var late = new ParticleSimulation(s, 2);
            late.Play();
            RunFor(late, 1f / 100f, delay - 0.01);
            Assert.Equal(0, late.Count);
        }
    }

    [Fact]
    public void StopEndsEmissionAndParticlesDieOutThenPlayStartsOver()
    {
        var s = Quiet();
        s.Looping = true;
        s.RateOverTime = 50f;
        s.Bursts.Add(new Burst(0f, 7));
        s.StartLifetime = new FloatRange(0.5f, 1f);
        var sim = new ParticleSimulation(s, 3);
        sim.Play();
        Run(sim, 1f / 60f, 60);
        Assert.True(sim.Count > 30);

        // Stop ends playing at once, but the simulation stays alive until its last particle dies.
        // Lifetimes reach 1 s, so 61 steps of 1/60 s outlast even one born just before Stop.
        sim.Stop();
        Assert.False(sim.IsPlaying);
        Assert.True(sim.IsAlive);
        var before = sim.Count;
        for (var i = 0; i < 61; i++)
        {
            Run(sim, 1f / 60f, 1);
            Assert.True(sim.Count <= before, "no particle may be born after Stop");
            before = sim.Count;
        }
        Assert.Equal(0, sim.Count);
        Assert.False(sim.IsAlive);

        sim.Play();
        Run(sim, 1f / 60f, 1);
        Assert.True(sim.IsPlaying);
        Assert.Equal(7, sim.Count); // the burst at time 0 fires again; the rate has not reached one particle yet
    }

    [Fact]
    public void PlayWhilePlayingDoesNotRestartTheCycle()
    {
        var s = Quiet();
        s.Bursts.Add(new Burst(0f, 4));
        var sim = new ParticleSimulation(s, 4);
        sim.Play();
        Run(sim, 0.1f, 3);
        // A restart here would fire the burst again and give 8.
        sim.Play();
        Run(sim, 0.1f, 3);
        Assert.Equal(4, sim.Count);
    }

    [Theory]
    [InlineData(false, 14, false)] // one cycle: burst 4 + 10 from the rate, then stopped
    [InlineData(true, 40, true)]   // bursts at 0, 1, 2 and the rate for 2.83 s
    public void DurationEndsOneShotEmittersAndRestartsLoopingOnes(bool looping, int expected, bool stillPlaying)
    {
        var s = Quiet();
        s.Duration = 1f;
        s.Looping = looping;
        s.RateOverTime = 10f;
        s.Bursts.Add(new Burst(0f, 4));
        var sim = new ParticleSimulation(s, 5);
        sim.Play();
        // 170 steps are 2.83 s. Looping gives 3 · 4 + 28 = 40; the one-shot stops at 4 + 10 = 14,
        // and those particles keep it alive though it no longer plays.
        Run(sim, 1f / 60f, 170);
        Assert.InRange(sim.Count, expected - 1, expected);
        Assert.Equal(stillPlaying, sim.IsPlaying);
        Assert.True(sim.IsAlive);
    }

    [Fact]
    public void ParticlesBeyondCapacityAreDroppedAndEmissionResumesWhenRoomFrees()
    {
        var s = Quiet();
        s.MaxParticles = 50;
        s.Looping = true;
        // Only 50 of the 200 fit. The other 150 are dropped, not queued, or they would fill the
        // room when the first ones die.
        s.Bursts.Add(new Burst(0f, 200));
        s.RateOverTime = 100f;
        s.StartLifetime = new FloatRange(0.5f, 0.5f);
        var sim = new ParticleSimulation(s, 6);
        sim.Play();
        Run(sim, 1f / 60f, 1);
        Assert.Equal(50, sim.Count);
        Run(sim, 1f / 60f, 20);
        Assert.Equal(50, sim.Count);
        Run(sim, 1f / 60f, 20); // 0.68 s: the burst died in the step ending at 0.5 s, which the rate refills from
        // The step that ends at 0.5 s begins at 0.483 s; from there to 0.683 s the rate gives 0.2
        // · 100 = 20.
        Assert.InRange(sim.Count, 19, 20);
        Run(sim, 1f / 60f, 40); // 1.35 s: the rate alone keeps about 50 alive
        Assert.InRange(sim.Count, 48, 50);
        Assert.True(sim.Age01.ToArray().All(a => a < 1f));
    }

    [Fact]
    public void ClearRemovesEveryParticleAtOnceIncludingSubEmittersButKeepsPlaying()
    {
        var s = Quiet();
        s.Looping = true;
        s.RateOverTime = 20f;
        // Trail particles live in a simulation of their own, so Count leaves them out and
        // TotalCount is needed to see that they went too.
        s.SubEmitters.Add(new SubEmitter { Trigger = SubEmitterTrigger.Trail, Rate = 20f, Settings = Quiet() });
        var sim = new ParticleSimulation(s, 7);
        sim.Play();
        Run(sim, 1f / 60f, 60);
        Assert.True(sim.Count > 0 && sim.SubEmitters[0].Count > 0);

        sim.Clear();
        Assert.Equal(0, sim.TotalCount);
        Assert.True(sim.IsPlaying);
        Run(sim, 1f / 60f, 30);
        Assert.InRange(sim.Count, 9, 10);
    }

    [Fact]
    public void PrewarmStartsAsIfACycleHadRun()
    {
        var s = Quiet();
        s.Duration = 2f;
        s.Looping = true;
        s.Prewarm = true;
        s.RateOverTime = 30f;
        s.StartLifetime = new FloatRange(1f, 1f);
        var sim = new ParticleSimulation(s, 8);
        sim.Play();
        Run(sim, 1f / 60f, 1);
        // A rate of 30 with a life of 1 s settles at 30 alive. Without prewarming, one step could
        // give no particle older than 1/60 s.
        Assert.InRange(sim.Count, 29, 31);
        Assert.True(sim.Age01.ToArray().Max() > 0.9f);
    }

    [Fact]
    public void StartColourComesFromTheOverrideWhenSet()
    {
        var s = Quiet();
        s.StartColorMode = StartColorMode.RandomBetweenTwo;
        s.StartColor = new Fusebox.Engine.Color(1, 0, 0);
        s.StartColor2 = new Fusebox.Engine.Color(0, 0, 1);
        s.Bursts.Add(new Burst(0f, 50));
        var sim = new ParticleSimulation(s, 9);
        sim.Play();
        Run(sim, 0.1f, 1);
        foreach (var c in sim.StartColors)
        {
            // Red and blue add up to 1 only if one blend factor serves all channels. The many
            // distinct values below show a blend between the two colours, not a pick of either.
            Assert.Equal(1f, c.R + c.B, 4);
            Assert.Equal(0f, c.G);
        }
        Assert.True(sim.StartColors.ToArray().Select(c => c.R).Distinct().Count() > 40);

        var yellow = new Fusebox.Engine.Color(1, 1, 0);
        var tinted = new ParticleSimulation(s, 9) { StartColorOverride = yellow };
        tinted.Play();
        Run(tinted, 0.1f, 1);
        Assert.All(tinted.StartColors.ToArray(), c => Assert.Equal(yellow, c));
    }
}
