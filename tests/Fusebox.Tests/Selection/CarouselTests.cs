/*
 * Tests how a ScrollSnapRect places its pages, where it starts, and how it moves by swipe, by
 * button and by direct call. Geometry, glide and icon tests use Built, which assembles a small
 * canvas in code and runs one frame so that the carousel has set itself up. Swipe and button tests
 * open the real hub and work on its 39 bomb pages, where a page is 576 wide. Movement takes many
 * frames, so these tests run frames until IsGliding turns false before they read the resting page.
 */
using System.Numerics;
using Fusebox.Engine;
using Fusebox.TestKit;
using Fusebox.Engine.UI;
using Fusebox.Game;
using Fusebox.Tests.Engine;
using Xunit;

namespace Fusebox.Tests.Selection;

/// <summary>The snapping page carousel, on the hub's bomb list and on small carousels built here.</summary>
[Collection("GameState")]
public class CarouselTests
{
    /// <summary>A carousel of <paramref name="pages"/> pages in a viewport of the given size, on a 1:1 canvas.</summary>
    private static (HeadlessRunner Run, ScrollSnapRect Snap, RectTransform Content) Built(
        int pages, float width, float height = 300, bool horizontal = true, bool vertical = false,
        Action<ScrollSnapRect, GameObject>? setUp = null)
    {
        // Scripts are registered and the game state reset before anything is built, so that one
        // test's static values do not reach the next.
        GameState.RegisterScripts();
        GameState.ResetForNewRun();
        var run = EngineFixture.Runner();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent(new Canvas());
        canvas.AddComponent(new CanvasScaler { Match = 0 });
        var view = new GameObject("View");
        view.AddComponent(new RectTransform { SizeDelta = new Vector2(width, height) });
        // The anchors pin the content to the middle of the viewport horizontally and stretch it
        // vertically. Its size starts at zero, so the size the tests read later comes from the
        // carousel's own layout.
        var content = new RectTransform { AnchorMin = new Vector2(0.5f, 0), AnchorMax = new Vector2(0.5f, 1), SizeDelta = Vector2.Zero };
        // Unrestricted: an odd page size leaves the content half a unit past the edge, which an elastic view would pull.
        var scroll = new ScrollRect { Horizontal = horizontal, Vertical = vertical, Inertia = false, Content = content, MovementType = MovementType.Unrestricted };
        view.AddComponent(scroll);
        var snap = view.AddComponent<ScrollSnapRect>();
        var c = new GameObject("Content");
        c.AddComponent(content);
        c.Transform.SetParent(view.Transform);
        for (var i = 0; i < pages; i++)
        {
            var page = new GameObject("Page" + i);
            page.AddComponent(new RectTransform { SizeDelta = new Vector2(100, 100) });
            page.Transform.SetParent(c.Transform);
        }
        view.Transform.SetParent(canvas.Transform);
        // The hook runs before Spawn, so a starting page or icons set here are in place when the
        // carousel starts. Set after the first frame, they would miss its set-up.
        setUp?.Invoke(snap, canvas);
        run.World.Spawn(canvas);
        run.Frames(1);
        return (run, snap, content);
    }

    /// <summary>
    /// Reads the pages in child order, along the axis the carousel moves on: x for horizontal, y
    /// for vertical.
    /// </summary>
    private static float[] PageAxis(RectTransform content, bool horizontal) =>
        content.GameObject.Transform.Children.Select(p => p.GameObject.GetComponent<RectTransform>()!.AnchoredPosition)
            .Select(v => horizontal ? v.X : v.Y).ToArray();

    /// <summary>
    /// Three pages of 800 centre on 0, so they stand at -800, 0 and 800. Two pages of 801 would
    /// centre on half units, and the expected places are the whole numbers -401 and 400, still 801
    /// apart. Vertical pages run downwards, so their first is the highest.
    /// </summary>
    [Theory]
    [InlineData(3, 800, true, new[] { -800f, 0, 800 })]
    [InlineData(2, 801, true, new[] { -401f, 400 })]
    [InlineData(3, 600, false, new[] { 600f, 0, -600 })]
    public void Pages_are_laid_out_one_viewport_apart_and_the_content_stands_at_the_first(int pages, int size, bool horizontal, float[] placed)
    {
        var (_, snap, content) = Built(pages, horizontal ? size : 500, horizontal ? 300 : size, horizontal, !horizontal);
        Assert.Equal(placed, PageAxis(content, horizontal));
        // To show a page the content moves by the opposite of that page's offset: a page at -800
        // needs the content at 800.
        Assert.Equal(placed.Select(p => horizontal ? new Vector2(-p, 0) : new Vector2(0, -p)), snap.PagePositions);
        Assert.Equal(horizontal ? new Vector2(pages * size, 0) : new Vector2(0, pages * size), content.SizeDelta);
        Assert.Equal(snap.PagePositions[0], content.AnchoredPosition);
        Assert.Equal(Enumerable.Range(0, pages).Select(i => "Page" + i), snap.MyList.Select(p => p.Name));
        Assert.Equal((0, 0), (snap.CurrentPage, snap.Index));
    }

    [Fact]
    public void The_hub_lays_out_its_39_bomb_pages_as_the_first_frame_already_shows_them()
    {
        var hub = Hub.Open();
        var carousel = hub.Carousel("BombCanvas");
        var content = carousel.GetComponent<ScrollRect>()!.Content!;
        // The content is 39 × 576 = 22464 wide, half of which is 11232. The first page's centre is
        // therefore at 288 - 11232 = -10944, and the content stands at 10944 to show it.
        Assert.Equal(Enumerable.Range(0, 39).Select(i => 288f - 11232 + i * 576), PageAxis(content, true));
        Assert.Equal(new Vector2(10944, 0), content.AnchoredPosition);
        // The scene file already places them there, so nothing jumps when a list first opens.
        var file = File.ReadAllText(Path.Combine(ContentPaths.FindContentRoot(), "scenes", "hub.yaml"));
        // The text is matched literally, so the scene file must keep this spelling as well as the
        // value.
        Assert.Contains("AnchoredPosition: [10944, 0]", file);
    }

    [Theory]
    [InlineData(7, 2)]
    [InlineData(-3, 0)]
    [InlineData(1, 1)]
    public void The_starting_page_is_clamped_to_the_pages(int startingPage, int shown)
    {
        // With three pages the valid range is 0 to 2, so 7 becomes 2 and -3 becomes 0.
        var (_, snap, content) = Built(3, 800, setUp: (s, _) => s.startingPage = startingPage);
        Assert.Equal(shown, snap.CurrentPage);
        Assert.Equal(snap.PagePositions[shown], content.AnchoredPosition);
    }

    /// <summary>On the hub's bomb list: press on the card, move 20 pixels to start the drag, then
    /// move the distance in equal steps, one a frame, and let go.</summary>
    private static Hub Swipe(int fromPage, float distance, int steps)
    {
        // A positive distance moves the pointer left, which leads to a later page; a negative one
        // leads back.
        var hub = Hub.Open();
        var carousel = hub.Carousel("BombCanvas");
        carousel.SetPage(fromPage);
        hub.Frames(1);
        var at = hub.Run.ScreenOf(carousel.MyList[fromPage]);
        var dir = MathF.Sign(distance);
        hub.Run.Press(at);
        // These 20 pixels are spent on starting the drag and come on top of the given distance.
        // The swipe limit between 100 and 101 in the cases below is therefore measured without
        // them.
        at.X -= 20 * dir;
        hub.Run.Move(at);
        for (var i = 0; i < steps; i++)
        {
            at.X -= distance / steps;
            hub.Run.Move(at);
        }
        hub.Run.Release(at);
        // The short wait lets the release take effect and a glide begin; the loop after it would
        // otherwise end at once on a carousel that is not gliding yet.
        hub.Run.Seconds(0.2);
        hub.Run.Until(() => !carousel.IsGliding, 300);
        return hub;
    }

    [Theory]
    [InlineData(0, 100, 1, 0)]     // quick but not far enough: back to the page
    [InlineData(0, 101, 1, 1)]     // quick and far enough: next page
    [InlineData(5, -101, 1, 4)]    // the other way: previous page
    [InlineData(0, 200, 25, 0)]    // too slow to be a swipe: nearest page
    [InlineData(0, 400, 30, 1)]    // slow and long: nearest page is the next
    [InlineData(0, 700, 2, 1)]     // quick but longer than a page: nearest page
    [InlineData(0, 1000, 2, 2)]
    public void A_quick_short_swipe_pages_and_anything_else_glides_to_the_nearest_page(int from, float distance, int steps, int page)
    {
        // The number of steps sets the speed: 101 in one step turns the page, while 200 over 25
        // steps falls back, since it is slow and less than half of 576. At 400 the next page is
        // the nearer one.
        var hub = Swipe(from, distance, steps);
        var carousel = hub.Carousel("BombCanvas");
        Assert.Equal(page, carousel.CurrentPage);
        Assert.Equal(carousel.PagePositions[page], hub.Content("BombCanvas"));
        // Index follows a page turned by a swipe but not a glide to the nearest page. A drag of
        // 700 in two steps ends with CurrentPage 1 and Index still 0.
        Assert.Equal(page != from && steps == 1 ? page : 0, carousel.Index);
    }

    [Fact]
    public void The_glide_closes_a_sixth_of_the_gap_each_frame_and_snaps_exactly_once_within_half_a_unit()
    {
        var (run, snap, content) = Built(3, 800);
        var scroll = snap.GetComponent<ScrollRect>()!;
        snap.LerpToPage(2);
        var target = snap.PagePositions[2];
        var previous = content.AnchoredPosition;
        var frames = 0;
        // The cap of 200 keeps a glide that never settles from hanging the test. From 800 to -800
        // the gap is 1600, and shrinking it by a sixth each frame brings it under half a unit in
        // about 45 frames.
        while (snap.IsGliding && frames++ < 200)
        {
            // Velocity is put back before every frame, so the zero asserted at the end can only
            // come from the carousel's last step.
            scroll.Velocity = new Vector2(5, 0);
            run.Frames(1);
            var now = content.AnchoredPosition;
            // The frame that ends the glide jumps to the target, so the one-sixth rule holds only
            // while it is still gliding. The first step goes from 800 by -1600 / 6 to about
            // 533.33.
            if (snap.IsGliding)
            {
                // t = min(10 × 1/60, 1): a sixth of the way each frame, still half a unit or more away.
                Assert.Equal(previous.X + (target.X - previous.X) / 6f, now.X, 2);
                // The distance is compared squared: 0.25 is half a unit times itself.
                Assert.True(Vector2.DistanceSquared(now, target) >= 0.25f);
            }
            previous = now;
        }
        Assert.False(snap.IsGliding);
        Assert.Equal(target, content.AnchoredPosition);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.Equal(2, snap.CurrentPage);
    }

    [Theory]
    [InlineData(0, 2, 2)]       // two quick presses, two pages
    [InlineData(38, 1, 38)]     // the last page stays
    public void Each_next_press_moves_one_page_after_its_click_and_restarts_the_stat_bars(int from, int presses, int page)
    {
        var hub = Hub.Open();
        var carousel = hub.Carousel("BombCanvas");
        carousel.SetPage(from);
        // A full second lets the stat bars' timer pass 1, so that a value under 0.5 later proves a
        // restart.
        hub.Run.Seconds(1);
        var selection = hub.Selection;
        Assert.True(selection.timer > 1);
        // The presses follow each other without waiting for the glide, so two of them must add up
        // to two pages.
        for (var i = 0; i < presses; i++) hub.Tap("BombCanvas", "NextPage");
        Assert.Equal(from, carousel.CurrentPage);       // each waits 0.15 s for its click
        hub.Run.Seconds(0.15);
        // This holds for the press on page 38 too: the page cannot change, yet the timer starts
        // again.
        Assert.True(selection.timer < 0.5f);
        hub.Run.Until(() => !carousel.IsGliding, 300);
        Assert.Equal((page, page), (carousel.CurrentPage, carousel.Index));
        Assert.Equal(carousel.PagePositions[page], hub.Content("BombCanvas"));

        hub.Tap("BombCanvas", "PrevPage");
        hub.Run.Seconds(0.2);
        hub.Run.Until(() => !carousel.IsGliding, 300);
        // One step back from where the presses ended, so the last page leads to 37 and not to a
        // wrap-around.
        Assert.Equal(page - 1, carousel.CurrentPage);
    }

    /// <summary>
    /// Each row fills the test's parameters in order, and -1 means that every icon has an image. A
    /// wrong icon count warns and turns the icons off, a missing image warns but leaves the others
    /// working, and a missing picture turns them off without a word.
    /// </summary>
    public static IEnumerable<object?[]> IconCases()
    {
        // sprites set, icons, icon without an image, the warning, icons in use
        yield return new object?[] { true, true, 3, -1, null, true };
        yield return new object?[] { true, true, 4, -1, "Different count of pages and selection icons - will not show page selection", false };
        yield return new object?[] { true, true, 2, -1, "Different count of pages and selection icons - will not show page selection", false };
        yield return new object?[] { true, true, 3, 1, "Page selection icon at position 1 is missing Image component", true };
        yield return new object?[] { false, true, 3, -1, null, false };
        yield return new object?[] { true, false, 3, -1, null, false };
    }

    [Theory]
    [MemberData(nameof(IconCases))]
    public void Page_icons_mark_the_current_page_only_when_both_pictures_and_one_icon_per_page_are_given(
        bool unselected, bool selected, int icons, int withoutImage, string? warning, bool used)
    {
        var off = new Sprite("off") { Width = 20, Height = 20 };
        var on = new Sprite("on") { Width = 32, Height = 32 };
        // Filled while the canvas is being built and read afterwards. A null keeps the place of
        // the icon without an image, so positions still match page numbers.
        var images = new List<Image?>();
        var (run, snap, _) = Built(3, 800, setUp: (s, canvas) =>
        {
            if (unselected) s.unselectedPage = off;
            if (selected) s.selectedPage = on;
            var holder = new GameObject("Icons");
            holder.AddComponent(new RectTransform());
            for (var i = 0; i < icons; i++)
            {
                var icon = new GameObject("Icon" + i);
                icon.AddComponent(new RectTransform { SizeDelta = new Vector2(10, 10) });
                images.Add(i == withoutImage ? null : icon.AddComponent<Image>());
                icon.Transform.SetParent(holder.Transform);
            }
            holder.Transform.SetParent(canvas.Transform);
            s.pageSelectionIcons = holder.Transform;
        });
        // Taken after the first frame, so only warnings from building and starting the carousel
        // count, and they must match exactly.
        var warnings = run.LogLines.Where(l => l.StartsWith("[warn] ")).ToList();
        Assert.Equal(warning is null ? Array.Empty<string>() : new[] { "[warn] " + warning }, warnings);

        // Writes each icon as picture and width, so "on:32" means that the icon took the selected
        // sprite and grew from 10 to that sprite's width.
        string Shown() => string.Join(",", images.Select(i => i == null ? "-" : $"{i.Sprite?.Name ?? "none"}:{i.GetComponent<RectTransform>()!.SizeDelta.X}"));
        // At the start only the current page's icon is touched; the others keep their bare 10
        // until the page changes.
        Assert.Equal(used ? (withoutImage == 1 ? "on:32,-,none:10" : "on:32,none:10,none:10") : string.Join(",", images.Select(i => i == null ? "-" : "none:10")), Shown());
        snap.LerpToPage(2);
        run.Until(() => !snap.IsGliding, 300);
        // After the move every other icon with an image carries the unselected picture at its
        // width of 20. Icons that are not in use stay as they were built.
        Assert.Equal(used ? (withoutImage == 1 ? "off:20,-,on:32" : "off:20,off:20,on:32") : string.Join(",", images.Select(i => i == null ? "-" : "none:10")), Shown());
    }

    [Fact]
    public void A_carousel_allowed_both_directions_warns_and_runs_horizontally()
    {
        var (run, snap, content) = Built(2, 801, horizontal: true, vertical: true);
        Assert.Contains("[warn] Confusing setting of horizontal/vertical direction. Default set to horizontal.", run.LogLines);
        // The same places as the two-page horizontal case above, so the extra direction changes
        // nothing in the layout.
        Assert.Equal(new[] { -401f, 400 }, PageAxis(content, true));
        Assert.Equal(new Vector2(401, 0), content.AnchoredPosition);
        Assert.Equal(0, snap.CurrentPage);
    }
}
