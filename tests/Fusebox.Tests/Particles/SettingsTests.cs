/*
 * Checks that default emitter settings validate and play, and that Validate reports a single
 * broken field by its path, including fields nested in a sub-emitter.
 */
using Fusebox.Engine.Particles;
using Xunit;

namespace Fusebox.Tests.Particles;

public class SettingsTests
{
    [Fact]
    public void DefaultsAreValidAndPlayable()
    {
        var s = new ParticleEmitterSettings();
        Assert.Empty(s.Validate());
        var sim = new ParticleSimulation(s, 1);
        sim.Play();
        for (var i = 0; i < 60; i++) sim.Step(1f / 60f, default, 0f, System.Numerics.Vector2.One);
        // After one second the oldest particle is just reaching the end of its life, so either 9
        // or 10 may be alive.
        Assert.InRange(sim.Count, 9, 10); // 10 per second, living 1 s
    }

    [Theory]
    [InlineData("Duration")]
    [InlineData("StartLifetime")]
    [InlineData("Bursts[0]")]
    [InlineData("SubEmitters[0].Drag")]
    [InlineData("SubEmitters[0]")]
    public void ValidateNamesTheFieldAtFault(string field)
    {
        var s = new ParticleEmitterSettings();
        // Each case breaks one rule on otherwise valid defaults, because the test expects exactly
        // one problem. A new name needs its own case, or nothing is broken and Assert.Single
        // fails.
        switch (field)
        {
            case "Duration": s.Duration = 0f; break;
            case "StartLifetime": s.StartLifetime = new FloatRange(2f, 1f); break;
            case "Bursts[0]": s.Bursts.Add(new Burst(0f, 5, cycles: 3, interval: 0f)); break;
            case "SubEmitters[0].Drag": s.SubEmitters.Add(new SubEmitter { Settings = new ParticleEmitterSettings { Drag = -1f } }); break;
            case "SubEmitters[0]": s.SubEmitters.Add(new SubEmitter { Trigger = SubEmitterTrigger.Trail, Rate = 0f }); break;
        }
        var problems = s.Validate();
        Assert.Single(problems);
        Assert.StartsWith(field, problems[0]);
    }
}
