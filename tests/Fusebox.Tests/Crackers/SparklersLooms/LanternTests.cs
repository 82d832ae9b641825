/*
 * These tests run cracker 37 in the play scene and check its lanterns, the children of B37(Clone)
 * that carry a Firescript. The show needs no lighter: loading the scene starts the animation, the
 * lanterns climb on their own, and the clip stops the ground glow before the result flag is set.
 * The tests advance the run by frames or seconds and read transforms in between. Slants depend on
 * the run's seed, so several seeds are played.
 */
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Animation;
using Fusebox.Game;
using Xunit;

namespace Fusebox.Tests.Crackers.SparklersLooms;

[Collection("GameState")]
public class LanternTests
{
    /// <summary>
    /// Picks the direct children that carry a Firescript, so other children of the show are left
    /// out of the height and slant checks.
    /// </summary>
    private static List<GameObject> Lanterns(GameObject show) =>
        Enumerable.Range(0, show.ChildCount).Select(show.GetChild).Where(c => c.GetComponent<Firescript>() != null).ToList();

    [Fact]
    public void The_lanterns_rise_by_themselves_and_the_result_comes_once_the_last_is_out_of_view()
    {
        var run = BurnerKit.Play("37");
        Assert.Empty(run.World.FindAllWithTag("lighter"));
        var show = run.Get("B37(Clone)");
        Assert.True(show.GetComponent<Animator>()!.IsPlaying);
        var lanterns = Lanterns(show);
        Assert.True(lanterns.Count >= 3);

        // The clip stops the glow on the ground and asks for the result once the last lantern is gone.
        var glow = show.GetComponent<Fusebox.Engine.Particles.ParticleSystem>()!;
        Assert.True(glow.IsPlaying);
        // The glow's end is the reference point for the result, so its frame is noted at once. The
        // 1200 frame limit is 20 s at 60 frames a second.
        Assert.True(run.Until(() => !glow.IsPlaying, 1200));
        var stopped = run.Frame;
        var result = BurnerKit.ResultFrame(run);
        // 75 frames are 1.25 s at 60 frames a second.
        Assert.Equal(stopped + 75, result);
        Assert.All(lanterns, l => Assert.True(l.ActiveSelf));
        var camera = run.World.FindObjectOfType<Camera>()!;
        // OrthographicSize is half the height of the view, so adding it to the camera's centre
        // gives the top edge.
        var top = camera.Transform.WorldPosition.Y + camera.OrthographicSize;
        foreach (var l in lanterns)
        {
            var sprite = l.GetComponent<SpriteRenderer>()!.Sprite!;
            // The pivot is a fraction of the sprite's height measured from its bottom. A sprite 2
            // units high with pivot 0.5 and scale 1, standing at y = 7, has its bottom at 6.
            var bottom = l.Transform.WorldPosition.Y - sprite.SizeInUnits.Y * sprite.Pivot.Y * l.Transform.LossyScale.Y;
            Assert.True(bottom > top + 0.5f, $"{l.Name} still shows at the result ({bottom} vs {top})");
        }
        Assert.Empty(run.Errors());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_lantern_takes_its_own_slant_within_10_degrees_and_climbs_3_units_a_second_along_it(int seed)
    {
        var run = BurnerKit.Play("37", seed);
        var lanterns = Lanterns(run.Get("B37(Clone)"));
        run.Seconds(4);                                              // every lantern let go
        var slants = lanterns.Select(l => l.Transform.LocalRotation).ToList();
        Assert.All(slants, a => Assert.InRange(a, -10f, 10f));
        // No two lanterns may share an angle, which shows that each draws its own instead of
        // taking one from the show.
        Assert.Equal(slants.Count, slants.Distinct().Count());

        var before = lanterns.Select(l => l.Transform.WorldPosition).ToList();
        run.Frames(30);
        for (var k = 0; k < lanterns.Count; k++)
        {
            var moved = lanterns[k].Transform.WorldPosition - before[k];
            var up = lanterns[k].Transform.Up;
            // 3 units a second over 30 frames (0.5 s) is 1.5 units along the lantern's own up
            // direction. The zero cross product below rules out sideways drift, and the last check
            // shows that the slant holds during the climb.
            Assert.Equal(1.5f, Vector3.Dot(moved, up), 3);
            Assert.Equal(0f, Vector3.Cross(moved, up).Z, 3);
            Assert.Equal(slants[k], lanterns[k].Transform.LocalRotation);
        }
    }

    [Fact]
    public void Slants_cover_both_sides_across_runs()
    {
        var slants = new List<float>();
        // One show has too few lanterns to be sure of both sides, so six seeds are pooled. The
        // pool must reach beyond 5 degrees each way, which a one-sided or very narrow draw would
        // fail.
        for (var seed = 10; seed < 16; seed++)
        {
            var run = BurnerKit.Play("37", seed);
            run.Seconds(4);
            slants.AddRange(Lanterns(run.Get("B37(Clone)")).Select(l => l.Transform.LocalRotation));
        }
        Assert.All(slants, a => Assert.InRange(a, -10f, 10f));
        Assert.Contains(slants, a => a < -5f);
        Assert.Contains(slants, a => a > 5f);
    }
}
