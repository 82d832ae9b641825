using Fusebox.Engine;
using Fusebox.Tests.Engine;
using Xunit;

namespace Fusebox.Tests.BurstFrames;

/// <summary>Destroys asked for with a delay (a burst's effect removed seconds later): each object goes
/// on the frame its delay runs out, however many are waiting, and one destroyed meanwhile is not
/// destroyed twice.</summary>
public sealed class DelayedDestroyTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(40)] // more than the first room for them
    public void Each_object_goes_on_the_frame_its_delay_runs_out(int count)
    {
        var run = EngineFixture.Runner();
        var world = run.World;
        var objects = new List<GameObject>();
        for (var i = 0; i < count; i++)
        {
            var o = world.Spawn(EngineFixture.Obj("o" + i, new Probe { Label = "o" + i }));
            objects.Add(o);
            // Delays of 0.1, 0.2, 0.3 ... s, asked for longest first.
            world.Destroy(o, (count - i) * 0.1f);
        }
        // One is destroyed at once meanwhile; its delayed destroy then does nothing.
        var early = objects[count / 2];
        var earlyProbe = early.GetComponent<Probe>()!;
        world.Destroy(early);
        var start = world.Time.Frame;
        var gone = new Dictionary<GameObject, long>();
        for (var f = 0; f < count * 6 + 5; f++)
        {
            run.Frames(1);
            foreach (var o in objects)
                if (o.IsRemoved && !gone.ContainsKey(o)) gone[o] = world.Time.Frame - start;
        }
        Assert.Equal(count, gone.Count);
        Assert.Equal(1, gone[early]);
        Assert.Single(earlyProbe.Journal, j => j.Contains(":Destroy@", StringComparison.Ordinal));
        foreach (var o in objects.Where(o => o != early))
        {
            var frames = (count - objects.IndexOf(o)) * 6;
            Assert.InRange(gone[o], frames, frames + 1);
        }
    }
}
