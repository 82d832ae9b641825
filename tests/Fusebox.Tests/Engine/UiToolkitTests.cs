/*
 * Checks the UI components through a headless runner: buttons, scroll views, scroll bars, canvas
 * scaling and scattered bits. Canvas and Rect build a small object tree, a first frame is run, and
 * then simulated presses and drags are sent at points that Screen converts from canvas units.
 * Results are read from Target's list of calls, from the moved transforms, or from the draw list.
 * Most expected numbers follow from a 576 by 1024 screen on which one canvas unit is one pixel.
 */
using System.Numerics;
using Fusebox.Engine;
using Fusebox.TestKit;
using Fusebox.Engine.UI;
using Xunit;

namespace Fusebox.Tests.Engine;

public class UiToolkitTests
{
    /// <summary>
    /// Receives the button calls. Its methods take nothing, an int or a bool, so the tests can see
    /// how a call's text argument is turned into the parameter's type.
    /// </summary>
    public sealed class Target : Script
    {
        public List<string> Calls = new();
        public void Plain() => Calls.Add("plain");
        public void Number(int n) => Calls.Add("int:" + n);
        public void Flag(bool b) => Calls.Add("bool:" + b);
    }

    /// <summary>An overlay canvas at 1:1 on a 576×1024 screen (canvas units are pixels).</summary>
    private static GameObject Canvas(HeadlessRunner run, int order = 0, CanvasLayer layer = CanvasLayer.Overlay)
    {
        var c = new GameObject("Canvas" + order);
        c.AddComponent(new Canvas { SortOrder = order, Layer = layer });
        c.AddComponent(new CanvasScaler { ReferenceResolution = new Vector2(576, 1024), Match = 0 });
        return run.World.Spawn(c);
    }

    /// <summary>A rectangle centred at (x, y) canvas units from the bottom left.</summary>
    private static GameObject Rect(HeadlessRunner run, GameObject parent, string name, float x, float y, float w, float h, params Component[] comps)
    {
        var o = new GameObject(name);
        // Both anchors sit on the parent's bottom left corner, so AnchoredPosition counts from
        // there and SizeDelta is the whole size instead of an addition to a stretched one.
        o.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, AnchoredPosition = new Vector2(x, y), SizeDelta = new Vector2(w, h) });
        foreach (var c in comps) o.AddComponent(c);
        return run.World.Spawn(o, parent.Transform);
    }

    /// <summary>
    /// Canvas units count up from the bottom and screen points down from the top, so (288, 700)
    /// becomes (288, 324). The height is fixed at 1024, so use this only with a screen of that
    /// height.
    /// </summary>
    private static Vector2 Screen(float x, float y) => new(x, 1024 - y);

    [Fact]
    public void A_press_reaches_the_topmost_hit_target_and_plain_images_let_it_through_to_the_world()
    {
        var run = EngineFixture.Runner();
        EngineFixture.Camera(run.World);
        var journal = new List<string>();
        var world = EngineFixture.Obj("cracker", new BoxCollider2D { Size = new Vector2(4, 4) }, new Probe { Journal = journal, Label = "cracker" });
        run.World.Spawn(world);
        var low = Canvas(run, 0);
        var high = Canvas(run, 5);
        var t = new Target();
        run.World.Spawn(EngineFixture.Obj("target", t));
        var under = new Button(); under.OnClick.Add(new ButtonCall { Target = t.GameObject, Method = "Number", Arg = "1" });
        // The two buttons share a rectangle and a method and differ only in the argument, so the
        // recorded number tells which one was pressed.
        var over = new Button(); over.OnClick.Add(new ButtonCall { Target = t.GameObject, Method = "Number", Arg = "2" });
        Rect(run, low, "under", 288, 700, 200, 100, new Image(), under);
        Rect(run, high, "over", 288, 700, 200, 100, new Image(), over);
        // Covers y from 362 to 662 and so leaves the point at 700, used for the buttons, free.
        Rect(run, high, "decor", 288, 512, 300, 300, new Image());          // plain image over the cracker
        run.Frames(1);

        run.Press(Screen(288, 700)); run.Release(Screen(288, 700));
        Assert.Equal(new[] { "int:2" }, t.Calls);
        // A click also makes the button the selected object.
        Assert.Same(over.GameObject, run.World.Ui.CurrentSelected);

        run.Press(Screen(288, 512)); run.Release(Screen(288, 512));
        // Decor is the topmost picture at this point, but it has no handler, so the press goes on
        // to the collider in the world.
        Assert.Contains("cracker:Down@3", journal);

        // An inactive button no longer takes part in hit testing, so the same press now reaches
        // the one on the lower canvas.
        over.GameObject.SetActive(false);
        run.Press(Screen(288, 700)); run.Release(Screen(288, 700));
        Assert.Equal(new[] { "int:2", "int:1" }, t.Calls);
    }

    [Fact]
    public void Bound_arguments_runtime_listeners_press_tint_and_release_outside()
    {
        var run = EngineFixture.Runner();
        var canvas = Canvas(run);
        var t = new Target();
        run.World.Spawn(EngineFixture.Obj("target", t));
        var b = new Button();
        b.OnClick.Add(new ButtonCall { Target = t.GameObject, Method = "Plain" });
        b.OnClick.Add(new ButtonCall { Target = t.GameObject, Method = "Flag", Arg = "true" });
        // "seven" cannot be read as an int. This call is dropped with a warning, while the two
        // calls before it and the runtime listener still go through.
        b.OnClick.Add(new ButtonCall { Target = t.GameObject, Method = "Number", Arg = "seven" });
        var image = new Image { Color = new Color(1, 0.5f, 0, 1) };
        Rect(run, canvas, "b", 100, 100, 100, 100, image, b);
        var heard = 0;
        b.AddListener(() => heard++);
        run.Frames(1);

        run.Press(Screen(100, 100));
        // The pressed tint multiplies the image's own colour: 1 × 0.78, 0.5 × 0.78 = 0.39 and 0,
        // with alpha left at 1.
        Assert.Equal(new Color(0.78f, 0.39f, 0, 1), image.Color);
        run.Release(Screen(100, 100));
        // The release must bring back the exact colour, or repeated presses would darken the image
        // step by step.
        Assert.Equal(new Color(1, 0.5f, 0, 1), image.Color);
        Assert.Equal(new[] { "plain", "bool:True" }, t.Calls);
        Assert.Equal(1, heard);
        Assert.Contains(run.LogLines, l => l.StartsWith("[warn] ") && l.Contains("\"seven\""));

        // The button spans 50 to 150 both ways, so (300, 300) is well outside it.
        run.Press(Screen(100, 100));
        run.Move(Screen(300, 300));
        run.Release(Screen(300, 300));          // released outside: no click
        Assert.Equal(1, heard);
    }

    /// <summary>
    /// Builds a horizontal scroll view 400 units wide, centred at 288, so it shows screen x from 88
    /// to 488. At the default width of 1200 the content can travel from 0 to -800.
    /// </summary>
    private static (ScrollRect scroll, RectTransform content, Button tile) Carousel(HeadlessRunner run, float contentWidth = 1200)
    {
        var canvas = Canvas(run);
        var scroll = new ScrollRect { Vertical = false };
        var view = Rect(run, canvas, "view", 288, 512, 400, 300, scroll);
        // With anchors and pivot at the bottom left, AnchoredPosition.X is the scroll offset
        // itself: at 0 the content's left edge lies on the view's left edge, screen x 88.
        var content = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, SizeDelta = new Vector2(contentWidth, 300) };
        var c = new GameObject("content");
        c.AddComponent(content);
        run.World.Spawn(c, view.Transform);
        scroll.Content = content;
        var tile = new Button();
        Rect(run, c, "tile", 600, 150, 100, 100, new Image(), tile);  // starts outside the 400-unit viewport
        // A frame has to pass before the tests send pointer input or read positions.
        run.Frames(1);
        return (scroll, content, tile);
    }

    [Fact]
    public void A_viewport_clips_presses_and_a_drag_from_a_tile_moves_the_content_with_inertia()
    {
        var run = EngineFixture.Runner();
        var (scroll, content, tile) = Carousel(run);
        var clicks = 0;
        tile.AddListener(() => clicks++);
        // The tile's centre is at x = 88 + 600 = 688 on screen: outside the viewport, so not pressable.
        Assert.Null(run.World.Input.HitTest(Screen(688, 512)));

        run.Drag(Screen(400, 512), Screen(100, 512), steps: 10);   // from inside the view, leftwards
        Assert.True(content.AnchoredPosition.X < -250);
        var afterDrag = content.AnchoredPosition.X;
        Assert.True(scroll.Velocity.X < 0);
        run.Frames(30);
        Assert.True(content.AnchoredPosition.X < afterDrag);         // it glides on
        run.Frames(300);
        // Exactly 0 is expected, so the glide has to end and not just grow ever slower.
        Assert.Equal(0, scroll.Velocity.X);                         // and comes to rest
        var rest = content.AnchoredPosition.X;
        Assert.InRange(rest, -800f, 0f);                            // inside its bounds (content 1200, view 400)

        // Scrolled into view, the tile takes a tap; a drag that starts on it scrolls instead.
        scroll.StopMovement();
        // Puts the tile at 88 + 600 - 400 = 288, the middle of the view. Any leftover movement was
        // stopped first, so the tile stays there for the tap.
        content.AnchoredPosition = new Vector2(-400, 0);
        rest = -400;
        var tileX = 88 + 600 + rest;
        run.Press(Screen(tileX, 512)); run.Release(Screen(tileX, 512));
        Assert.Equal(1, clicks);
        // The tile travels with the content and can still be under the pointer at the release, so
        // the click has to be dropped because a drag began, not because the pointer left the tile.
        run.Drag(Screen(tileX, 512), Screen(tileX + 60, 512), steps: 6);
        Assert.Equal(1, clicks);
        Assert.True(content.AnchoredPosition.X > rest);
    }

    [Fact]
    public void Elastic_edges_pull_the_content_back_and_the_normalised_position_reads_where_it_is()
    {
        var run = EngineFixture.Runner();
        var (scroll, content, _) = Carousel(run);
        Assert.Equal(0f, scroll.NormalizedPosition.X, 3);
        // The content starts at 0, its rightmost resting place, so this pull of 250 to the right
        // is all overshoot.
        run.Drag(Screen(150, 512), Screen(400, 512), steps: 10);    // past the left edge
        Assert.True(content.AnchoredPosition.X > 0);
        Assert.True(content.AnchoredPosition.X < 250);              // resisted: less than the pointer moved
        run.Frames(120);
        Assert.Equal(0f, content.AnchoredPosition.X, 2);
        // The normalised position maps 0 to 1 onto the travel of 1200 - 400 = 800, so 1 gives -800
        // and 0.5 gives -400.
        scroll.NormalizedPosition = new Vector2(1, 0);
        Assert.Equal(-800f, content.AnchoredPosition.X, 2);
        scroll.HorizontalNormalizedPosition = 0.5f;
        Assert.Equal(-400f, content.AnchoredPosition.X, 2);
    }

    /// <summary>
    /// Sits beside the ScrollRect on one object, to show that the scroll view does not keep the
    /// drag events to itself.
    /// </summary>
    private sealed class DragListener : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events = new();
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    [Fact]
    public void Drag_events_reach_the_other_components_of_the_scroll_view()
    {
        var run = EngineFixture.Runner();
        var (scroll, _, _) = Carousel(run);
        var listener = new DragListener();
        scroll.GameObject.AddComponent(listener);
        run.Drag(Screen(400, 512), Screen(300, 512), steps: 3);
        // Each of the three steps gives one drag event, with a single begin before them and a
        // single end after.
        Assert.Equal(new[] { "begin", "drag", "drag", "drag", "end" }, listener.Events);
    }

    [Fact]
    public void A_scroll_bar_handle_shows_its_size_at_its_value()
    {
        var run = EngineFixture.Runner();
        var canvas = Canvas(run);
        var handle = new RectTransform();
        var bar = new Scrollbar { Handle = handle, Size = 0.25f, Value = 1f };
        var track = Rect(run, canvas, "track", 288, 50, 400, 20, bar);
        var h = new GameObject("handle");
        h.AddComponent(handle);
        run.World.Spawn(h, track.Transform);
        run.Frames(1);
        // The track runs from 88 to 488. A size of 0.25 makes the handle 100 wide, and a value of
        // 1 pushes it to the far end of the remaining 300.
        var r = UiLayout.CanvasRect(handle, 576, 1024);
        Assert.Equal(100f, r.Width, 2);
        Assert.Equal(88 + 300f, r.X, 2);
    }

    /// <summary>
    /// The rows use the two ends of Match: 0 takes the width ratio alone and 1 the height ratio
    /// alone. At 1280 by 720 these differ widely, 2.22 against 0.70, so mixing them up would show.
    /// </summary>
    [Theory]
    [InlineData(576, 1024, 0f, 1f)]
    [InlineData(1152, 2048, 0f, 2f)]
    [InlineData(1280, 720, 1f, 720f / 1024f)]
    [InlineData(1280, 720, 0f, 1280f / 576f)]
    public void The_scaler_blends_width_and_height_ratios(int w, int h, float match, float factor)
    {
        var scaler = new CanvasScaler { ReferenceResolution = new Vector2(576, 1024), Match = match };
        Assert.Equal(factor, scaler.FactorFor(w, h), 4);
    }

    [Theory]
    [InlineData(576, 1024)]
    [InlineData(900, 1200)]
    [InlineData(1280, 720)]
    public void A_scatters_bits_draw_in_order_exactly_where_centred_child_images_would_and_take_no_press(int w, int h)
    {
        // The sizes give scale factors of 1, 1.5625 and about 2.22, so the fractional positions
        // below also meet scaling that is not a whole number.
        var run = EngineFixture.Runner(w, h);
        var canvas = Canvas(run);
        // An object filling the canvas.
        GameObject Filling(string name, params Component[] comps)
        {
            // Anchors from 0 to 1 with no extra size stretch the object over its parent, whatever
            // the screen size.
            var o = EngineFixture.Obj(name, [new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero }, .. comps]);
            return run.World.Spawn(o, canvas.Transform);
        }
        var dot = new Fusebox.Engine.Rendering.Sprite("dot");
        var bits = new[]
        {
            new ScatterBit { Sprite = dot, Color = Color.White, Position = new Vector2(-120.5f, 300.25f), Size = new Vector2(13.3f, 22) },
            new ScatterBit { Sprite = dot, Color = new Color(1, 0, 0, 1), Position = new Vector2(0, 0), Size = new Vector2(14, 14) },
            // Nothing to draw: left out.
            new ScatterBit { Color = new Color(1, 1, 1, 0), Position = new Vector2(5, 5), Size = new Vector2(3, 3) },
            new ScatterBit { Sprite = dot, Color = Color.White, Position = new Vector2(250.125f, -499.5f), Size = new Vector2(3.5f, 22) },
        };
        var scattered = Filling("scattered", new Scatter { Bits = bits });
        // The same pictures as objects: centred children with the bits' positions and sizes.
        var children = Filling("children");
        // Skips the bit without a sprite, so that both sides should yield the same three pictures.
        foreach (var b in bits.Where(b => b.Sprite != null))
        {
            var o = new GameObject("bit");
            // Anchoring at the parent's middle gives a child the same origin as a bit's Position.
            o.AddComponent(new RectTransform { AnchorMin = new Vector2(0.5f), AnchorMax = new Vector2(0.5f), AnchoredPosition = b.Position, SizeDelta = b.Size });
            o.AddComponent(new Image { Sprite = b.Sprite, Color = b.Color });
            run.World.Spawn(o, children.Transform);
        }
        run.Frames(1);

        var items = new List<Fusebox.Engine.Rendering.DrawItem>();
        Fusebox.Engine.Rendering.DrawListBuilder.Build(run.World, items);
        var fromBits = items.Where(i => i.Source is Scatter).ToList();
        var fromObjects = items.Where(i => i.Source is Image).ToList();
        Assert.Equal(3, fromBits.Count);
        // Compares element by element and without a tolerance, so order, rectangle, colour and
        // scale must all agree.
        Assert.Equal(fromObjects.Select(i => (i.Rect, i.Color, i.Scale)), fromBits.Select(i => (i.Rect, i.Color, i.Scale)));
        Assert.All(fromBits, i => Assert.Equal(Fusebox.Engine.Rendering.DrawKind.Image, i.Kind));
        // A press on a bit goes through it.
        var r = fromBits[1].Rect;
        // The middle bit, at (0, 0). Hitting nothing passes too; only the scatter's own object is
        // ruled out.
        Assert.NotEqual(scattered, run.World.Input.HitTest(r.Center)?.GameObject);
    }
}
