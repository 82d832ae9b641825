/*
 * Checks the two stat bars of the bomb list, whose sizes are the current cracker's speed and
 * distance multiplied by a growth timer clamped to 0 … 1. One test lets frames drive the timer
 * through opening, hiding and paging, one sets the timer and calls Functionality directly, and one
 * compares the table behind the bars with the catalogue.
 */
using Fusebox.Engine.UI;
using Fusebox.Game;
using Xunit;

namespace Fusebox.Tests.Selection;

/// <summary>The bomb list's speed and distance bars.</summary>
[Collection("GameState")]
public class StatBarTests
{
    private static (float Speed, float Distance) Bars(SelectionScript s) => (s.speedBar!.Size, s.DistanceBar!.Size);

    /// <summary>
    /// Compares to four decimals, since the sizes come from float products.
    /// </summary>
    private static void Near((float, float) expected, (float, float) actual)
    {
        Assert.Equal(expected.Item1, actual.Item1, 4);
        Assert.Equal(expected.Item2, actual.Item2, 4);
    }

    [Fact]
    public void The_bars_grow_with_the_timer_only_while_the_bomb_list_shows_and_follow_the_card_on_the_page()
    {
        var hub = Hub.Open();               // a fresh run opens on the bomb list, page 1
        var s = hub.Selection;
        // The table is indexed by cracker number, starting at 1; slot 0 belongs to no cracker.
        var entry1 = s.functionalityValue[1];
        for (var i = 0; i < 10; i++)
        {
            var before = s.timer;
            hub.Frames(1);
            // The timer runs at twice the smoothed frame time, so the bars are full after about
            // half a second. The unclamped product below holds only while the timer has not passed
            // 1, which limits how long this loop may be.
            Assert.Equal(before + 2 * hub.World.Time.SmoothDelta, s.timer, 5);
            Near((entry1.X * s.timer, entry1.Y * s.timer), Bars(s));
        }
        hub.Frames(30);
        Assert.True(s.timer > 1);
        Near((entry1.X, entry1.Y), Bars(s));
        Assert.Equal($"1 / {RealCatalogue.Instance.Count(Catalogue.Kind.Cracker)}", hub.Under("BombCanvas", "PageCounter").GetComponent<Text>()!.Value);

        // Hidden, the timer stands still.
        hub.Tap("BombCanvas", "CloseButton");
        var held = s.timer;
        hub.Frames(20);
        Assert.Equal(held, s.timer);

        // Paging restarts the growth from zero for the next cracker.
        hub.Tap("MainCanvas", "BombButton");
        hub.Tap("BombCanvas", "NextPage");
        // Waits for the reset instead of assuming the frame in which the new page counts as
        // reached.
        Assert.True(hub.Run.Until(() => s.timer < 0.1f, 30));
        var entry2 = s.functionalityValue[2];
        hub.Frames(1);
        Near((entry2.X * s.timer, entry2.Y * s.timer), Bars(s));
        hub.Run.Seconds(0.6);
        Near((entry2.X, entry2.Y), Bars(s));
        Assert.Equal($"2 / {RealCatalogue.Instance.Count(Catalogue.Kind.Cracker)}", hub.Under("BombCanvas", "PageCounter").GetComponent<Text>()!.Value);
    }

    [Theory]
    [InlineData(0.25f, 2, 0.25f)]
    [InlineData(0f, 7, 0f)]
    [InlineData(1f, 39, 1f)]
    [InlineData(4f, 13, 1f)]     // clamped at 1
    [InlineData(-2f, 13, 0f)]    // and at 0
    public void Functionality_sets_the_bars_to_the_bombs_entry_scaled_by_the_clamped_timer(float timer, int bomb, float factor)
    {
        var hub = Hub.Open();
        var s = hub.Selection;
        s.timer = timer;
        // Called with no frame in between, so the timer still has the value just set: 4 is clamped
        // to 1 and gives the full entry, 0.25 gives a quarter of it.
        s.Functionality(bomb);
        var entry = s.functionalityValue[bomb];
        Near((entry.X * factor, entry.Y * factor), Bars(s));
    }

    [Fact]
    public void Every_cracker_has_the_stats_of_the_catalogue()
    {
        var s = Hub.Open().Selection;
        var crackers = RealCatalogue.Instance.Items(Catalogue.Kind.Cracker);
        // One more than the catalogue because of the unused slot 0, which the next comparison
        // skips.
        Assert.Equal(crackers.Count + 1, s.functionalityValue.Count);
        Assert.Equal(crackers.Select(c => (c.Speed, c.Distance)), s.functionalityValue.Skip(1).Select(v => (v.X, v.Y)));
    }
}
