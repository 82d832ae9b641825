/*
 * Drives BatchPlanner with made-up quads and checks how it groups them into batches, with no
 * graphics device involved. The tests add quads in paint order, then walk the batches with First
 * and Next to work out the position at which a quad would be drawn. Two theories share that walk:
 * one leaves Screen unset, so every quad is kept, and the other sets it, so quads may be dropped
 * and clips exchanged. Touch, Inside and Overlaps restate the geometry independently, so the
 * planner is not judged by its own arithmetic. A last test covers a full planner and Clear.
 */
using Fusebox.Desktop.Rendering;
using Microsoft.Xna.Framework;
using Xunit;

namespace Fusebox.Tests.Textures;

public sealed class BatchPlannerTests
{
    /// <summary>
    /// Plain objects stand for textures, and the tests compare them by reference with Assert.Same.
    /// </summary>
    private static readonly object Page = "page", Font = "font", Sky = "sky";

    /// <summary>
    /// X1 and Y1 are the right and bottom edges, not sizes. A null Clip means the quad was given
    /// without one.
    /// </summary>
    public readonly record struct Q(object Texture, float X0, float Y0, float X1, float Y1, Rectangle? Clip = null);

    // Cards with a label on each: card, icon on the card, label on the card; the next card beside it.
    private static IEnumerable<Q> Cards(int n)
    {
        for (var i = 0; i < n; i++)
        {
            // Cards are 100 wide at steps of 110, so the gap of 10 keeps neighbours from touching.
            // That lets the label of card 0 be drawn after the pictures of card 1.
            float x = i * 110;
            yield return new Q(Page, x, 0, x + 100, 140);
            yield return new Q(Page, x + 20, 10, x + 80, 70);
            yield return new Q(Font, x + 10, 100, x + 90, 130);
        }
    }

    /// <summary>
    /// The number is the batches expected. Forty cards make 120 quads but need two batches,
    /// pictures then labels, because no picture lies over an earlier label. In the two-clip row the
    /// first and third quads share a batch, as the unclipped one between them overlaps neither.
    /// Quads meeting at x = 10 and x = 20 count as overlapping, so that row stays at three.
    /// </summary>
    public static TheoryData<string, Q[], int> Frames => new()
    {
        { "cards with labels side by side", Cards(40).ToArray(), 2 },
        { "a background under the cards", Cards(5).Prepend(new Q(Sky, 0, 0, 576, 1024)).ToArray(), 3 },
        { "text covering pictures covering text", new[] { new Q(Font, 0, 0, 50, 20), new Q(Page, 10, 5, 30, 15), new Q(Font, 12, 6, 20, 12) }, 3 },
        { "two clips", new[] { new Q(Page, 0, 0, 10, 10, new Rectangle(0, 0, 45, 5)), new Q(Page, 20, 0, 30, 10), new Q(Page, 40, 0, 50, 10, new Rectangle(0, 0, 45, 5)) }, 2 },
        { "quads that only touch", new[] { new Q(Page, 0, 0, 10, 10), new Q(Font, 10, 0, 20, 10), new Q(Page, 20, 0, 30, 10) }, 3 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void QuadsShareBatchesOnlyWhereTheOrderDoesNotShow(string what, Q[] quads, int batches)
    {
        var planner = new BatchPlanner(1024, 64);
        // With no Screen set nothing is left out, so the planner's quad numbers equal the indexes
        // into quads and can be used directly below.
        foreach (var q in quads) planner.Add(q.Texture, q.Clip, q.X0, q.Y0, q.X1, q.Y1);
        Assert.True(batches == planner.BatchCount, $"{what}: {planner.BatchCount} batches");
        // Drawn batch by batch, every pair of overlapping quads keeps its order, and each batch is one texture and clip.
        var drawnAt = new int[quads.Length];
        // Counts draw positions across all batches. It must end at quads.Length, which shows that
        // the walk met no quad too many or too few.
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

    /// <summary>
    /// Edges count as touching, hence &lt;= and not &lt;. This is stricter than a real overlap and
    /// matches the row with quads that only touch.
    /// </summary>
    private static bool Touch(Q a, Q b) => a.X0 <= b.X1 && b.X0 <= a.X1 && a.Y0 <= b.Y1 && b.Y0 <= a.Y1;

    private static readonly Rectangle Screen = new(0, 0, 576, 1024);
    // A paging list's viewport, as the hub's card list has.
    private static readonly Rectangle List = new(0, 172, 576, 600);
    /// <summary>
    /// Shares its top and height with List but ends at x = 300, which the row about a pixel or less
    /// relies on.
    /// </summary>
    private static readonly Rectangle Narrow = new(0, 172, 300, 600);

    // A page of cards in the list, scrolled by dx: frame, picture, label on each.
    private static IEnumerable<Q> ListPage(float dx, int page = 0)
    {
        for (var i = 0; i < 2; i++)
        {
            // At rest the two cards of page 0 start at 40 and 300 and page 1 starts at 616, past
            // the screen's 576. With dx = -60 page 1 starts at 556, so its first card stands
            // across the edge.
            var x = dx + page * 576 + 40 + i * 260;
            yield return new Q(Page, x, 200, x + 236, 740, List);
            yield return new Q(Page, x + 20, 220, x + 216, 520, List);
            yield return new Q(Font, x + 30, 550, x + 206, 580, List);
        }
    }

    /// <summary>
    /// The numbers are batches expected, then quads left out. At rest three pages of six quads are
    /// out of sight, giving 18. Half way, the second card of page 1 drops three quads and the first
    /// card's label at 586 makes four, while its picture starting exactly at 576 is kept. The last
    /// row sets the margin: a quad ending at 171, a pixel above the list's top of 172, is dropped,
    /// and one ending at 171.5 stays.
    /// </summary>
    public static TheoryData<string, Q[], int, int> FramesOnAScreen => new()
    {
        {
            "a list at rest: its cards need no clip and share the header's batches, far pages are left out",
            new[] { new Q(Page, 0, 0, 576, 1024), new Q(Font, 200, 40, 370, 90) }
                .Concat(ListPage(0, -1)).Concat(ListPage(0)).Concat(ListPage(0, 1)).Concat(ListPage(0, 2))
                .Append(new Q(Font, 130, 850, 440, 880)).ToArray(),
            2, 18
        },
        {
            "a list half way to the next page: cards across the edge keep the clip, their labels inside it do not",
            new[] { new Q(Page, 0, 0, 576, 1024), new Q(Font, 200, 40, 370, 90) }
                .Concat(ListPage(-60)).Concat(ListPage(-60, 1)).Append(new Q(Font, 130, 850, 440, 880)).ToArray(),
            4, 4
        },
        {
            "an unclipped label inside the clip joins the clipped batch before it",
            new[] { new Q(Font, -20, 300, 30, 320, List), new Q(Page, 100, 300, 200, 400, List), new Q(Font, 250, 300, 300, 320) },
            2, 0
        },
        {
            "an unclipped batch that reaches past the clip keeps a quad that needs the clip apart",
            new[] { new Q(Page, 10, 10, 60, 60), new Q(Page, -10, 300, 40, 340, List) },
            2, 0
        },
        {
            "a batch of quads inside the clip takes the clip of a later quad that needs it",
            new[] { new Q(Page, 10, 300, 60, 340, List), new Q(Page, 100, 300, 140, 340), new Q(Page, -10, 400, 40, 440, List) },
            1, 0
        },
        {
            "quads that reach past a clip by a pixel or less are not drawn under it",
            new[] { new Q(Page, 10, 300, 60, 340), new Q(Page, 100, 300, 299.8f, 340, Narrow), new Q(Page, 250, 500, 300.5f, 540) },
            2, 0
        },
        {
            "quads wholly outside the screen or their clip are left out, one on its edge is not",
            new[] { new Q(Page, -50, 0, -1, 10), new Q(Page, 577, 0, 600, 10), new Q(Page, 10, 100, 50, 171, List), new Q(Page, 10, 100, 50, 171.5f, List),
                new Q(Page, 10, 1025, 50, 1100), new Q(Font, 0, 0, 10, 10) },
            2, 4
        },
    };

    [Theory]
    [MemberData(nameof(FramesOnAScreen))]
    public void QuadsInsideTheirClipShareBatchesAndQuadsThatCannotShowAreLeftOut(string what, Q[] quads, int batches, int leftOut)
    {
        var planner = new BatchPlanner(1024, 64) { Screen = Screen };
        // Add returns the quad's number, or a negative one when it is left out. ToArray makes the
        // adds run here, since a lazy Select would leave the planner empty when BatchCount is
        // read.
        var numbers = quads.Select(q => planner.Add(q.Texture, q.Clip, q.X0, q.Y0, q.X1, q.Y1)).ToArray();
        Assert.True(batches == planner.BatchCount, $"{what}: {planner.BatchCount} batches");
        Assert.Equal(leftOut, numbers.Count(n => n < 0));
        Assert.Equal(quads.Length - leftOut, planner.QuadCount);
        var kept = Enumerable.Range(0, quads.Length).Where(i => numbers[i] >= 0).ToArray();
        // Kept quads are numbered without gaps, so kept[n] leads from a planner number back to the
        // index in quads. With quad 0 left out, quad 1 gets number 0.
        Assert.Equal(Enumerable.Range(0, kept.Length), kept.Select(i => numbers[i]));
        // Checked one way only: a dropped quad must not overlap its clip, but a kept one may still
        // miss it by less than a pixel.
        foreach (var i in Enumerable.Range(0, quads.Length).Except(kept))
            Assert.False(Overlaps(quads[i], quads[i].Clip ?? Screen), $"{what}: quad {i} could show but was left out");
        var drawnAt = new int[quads.Length];
        var at = 0;
        for (var b = 0; b < planner.BatchCount; b++)
            for (var n = planner.First(b); n >= 0; n = planner.Next(n))
            {
                // First and Next give planner numbers, which differ from the indexes in quads once
                // something has been left out.
                var i = kept[n];
                Assert.Same(quads[i].Texture, planner.Texture(b));
                // Drawn under another clip, the quad must show just the same: both let all of it through.
                if (planner.Clip(b) != quads[i].Clip)
                    Assert.True(Inside(quads[i], quads[i].Clip ?? Screen) && Inside(quads[i], planner.Clip(b) ?? Screen),
                        $"{what}: quad {i} drawn under {planner.Clip(b)} instead of {quads[i].Clip}");
                drawnAt[i] = at++;
            }
        Assert.Equal(kept.Length, at);
        foreach (var i in kept)
            foreach (var j in kept.Where(j => j > i))
                if (Touch(quads[i], quads[j]))
                    Assert.True(drawnAt[i] < drawnAt[j], $"{what}: quad {j} is drawn before quad {i} under it");
    }

    // A pixel of slack either way, as the planner keeps.
    private static bool Inside(Q q, Rectangle r) => q.X0 >= r.Left + 1 && q.Y0 >= r.Top + 1 && q.X1 <= r.Right - 1 && q.Y1 <= r.Bottom - 1;

    /// <summary>
    /// Strict comparisons, unlike Touch: a quad that merely meets the edge shows nothing, so
    /// leaving it out would be no error.
    /// </summary>
    private static bool Overlaps(Q q, Rectangle r) => q.X0 < r.Right && r.Left < q.X1 && q.Y0 < r.Bottom && r.Top < q.Y1;

    [Fact]
    public void AFullPlannerAsksToBeDrawnAndStartsAfreshAfterClear()
    {
        // Room for two batches runs out first here: two textures fill them while only two of the
        // four quads are used.
        var planner = new BatchPlanner(4, 2);
        planner.Add(Page, null, 0, 0, 10, 10);
        planner.Add(Font, null, 0, 0, 10, 10);
        Assert.False(planner.HasRoom);
        // Even a quad whose texture already has a batch is refused once HasRoom is false, so a
        // caller must check it, draw and Clear before adding more.
        Assert.Throws<InvalidOperationException>(() => planner.Add(Page, null, 0, 0, 1, 1));
        planner.Clear();
        Assert.True(planner.HasRoom);
        // Numbering starts again at 0 after Clear, so numbers from before it must not be kept.
        Assert.Equal(0, planner.Add(Sky, null, 0, 0, 1, 1));
        Assert.Equal(1, planner.BatchCount);
    }
}
