using Fusebox.Desktop.Rendering;
using Microsoft.Xna.Framework;
using Xunit;

namespace Fusebox.Tests.Textures;

public sealed class BatchPlannerTests
{
    private static readonly object Page = "page", Font = "font", Sky = "sky";

    public readonly record struct Q(object Texture, float X0, float Y0, float X1, float Y1, Rectangle? Clip = null);

    // Cards with a label on each: card, icon on the card, label on the card; the next card beside it.
    private static IEnumerable<Q> Cards(int n)
    {
        for (var i = 0; i < n; i++)
        {
            float x = i * 110;
            yield return new Q(Page, x, 0, x + 100, 140);
            yield return new Q(Page, x + 20, 10, x + 80, 70);
            yield return new Q(Font, x + 10, 100, x + 90, 130);
        }
    }

    public static TheoryData<string, Q[], int> Frames => new()
    {
        { "cards with labels side by side", Cards(40).ToArray(), 2 },
        { "a background under the cards", Cards(5).Prepend(new Q(Sky, 0, 0, 576, 1024)).ToArray(), 3 },
        { "text covering pictures covering text", new[] { new Q(Font, 0, 0, 50, 20), new Q(Page, 10, 5, 30, 15), new Q(Font, 12, 6, 20, 12) }, 3 },
        { "two clips", new[] { new Q(Page, 0, 0, 10, 10, new Rectangle(0, 0, 5, 5)), new Q(Page, 20, 0, 30, 10), new Q(Page, 40, 0, 50, 10, new Rectangle(0, 0, 5, 5)) }, 2 },
        { "quads that only touch", new[] { new Q(Page, 0, 0, 10, 10), new Q(Font, 10, 0, 20, 10), new Q(Page, 20, 0, 30, 10) }, 3 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void QuadsShareBatchesOnlyWhereTheOrderDoesNotShow(string what, Q[] quads, int batches)
    {
        var planner = new BatchPlanner(1024, 64);
        foreach (var q in quads) planner.Add(q.Texture, q.Clip, q.X0, q.Y0, q.X1, q.Y1);
        Assert.True(batches == planner.BatchCount, $"{what}: {planner.BatchCount} batches");
        // Drawn batch by batch, every pair of overlapping quads keeps its order, and each batch is one texture and clip.
        var drawnAt = new int[quads.Length];
        var at = 0;
        for (var b = 0; b < planner.BatchCount; b++)
            for (var i = planner.First(b); i >= 0; i = planner.Next(i))
            {
                Assert.Same(quads[i].Texture, planner.Texture(b));
                Assert.Equal(quads[i].Clip, planner.Clip(b));
                drawnAt[i] = at++;
            }
        Assert.Equal(quads.Length, at);
        // Whether the batches are in the order given is reported, as a flush copies them only when they are not.
        Assert.Equal(Enumerable.Range(0, quads.Length).Any(i => drawnAt[i] != i), planner.Reordered);
        for (var i = 0; i < quads.Length; i++)
            for (var j = i + 1; j < quads.Length; j++)
                if (Touch(quads[i], quads[j]))
                    Assert.True(drawnAt[i] < drawnAt[j], $"{what}: quad {j} is drawn before quad {i} under it");
    }

    private static bool Touch(Q a, Q b) => a.X0 <= b.X1 && b.X0 <= a.X1 && a.Y0 <= b.Y1 && b.Y0 <= a.Y1;

    [Fact]
    public void AFullPlannerAsksToBeDrawnAndStartsAfreshAfterClear()
    {
        var planner = new BatchPlanner(4, 2);
        planner.Add(Page, null, 0, 0, 10, 10);
        planner.Add(Font, null, 0, 0, 10, 10);
        Assert.False(planner.HasRoom);
        Assert.Throws<InvalidOperationException>(() => planner.Add(Page, null, 0, 0, 1, 1));
        planner.Clear();
        Assert.True(planner.HasRoom);
        Assert.Equal(0, planner.Add(Sky, null, 0, 0, 1, 1));
        Assert.Equal(1, planner.BatchCount);
    }
}
