using Fusebox.Desktop.Rendering;
using Fusebox.Engine;
using Fusebox.Engine.Rendering;
using Fusebox.Engine.UI;
using Fusebox.Game;
using Fusebox.TestKit;
using Fusebox.Tests.Selection;
using Xunit;

namespace Fusebox.Tests.Textures;

/// <summary>
/// The hub's real draw lists, headless, planned as the window plans them: every list of the hub, at rest
/// and half way to its next page, goes to the device in a handful of draw calls.
/// </summary>
[Collection("GameState")]
public class HubBatchTests
{
    private const int Width = 576, Height = 1024;
    /// <summary>The most draw calls a hub frame may take.</summary>
    private const int MaxBatches = 10;

    public static TheoryData<string, string, bool> Lists => new()
    {
        { "BombButton", "BombCanvas", false },
        { "BombButton", "BombCanvas", true },
        { "LighterButton", "LighterCanvas", false },
        { "ThemeButton", "ThemeCanvas", false },
        { "GunButton", "GunCanvas", false },
        { "GunButton", "GunCanvas", true },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_hub_list_plans_into_a_handful_of_draw_calls(string button, string list, bool paging)
    {
        var hub = Hub.Open(() => { GlobalValue.isBackbombscene = false; GlobalValue.isBackgunscene = false; });
        hub.Tap(hub.World.Find(button)!);
        hub.Frames(60);
        var rest = hub.Content(list);
        if (paging)
        {
            hub.Tap(hub.Under(list, "NextPage"));
            // Some frames into the slide: cards stand across the list's edges.
            for (var i = 0; i < 30 && hub.Content(list) == rest; i++) hub.Frames(1);
            hub.Frames(4);
            Assert.NotEqual(rest, hub.Content(list));
        }
        var items = new List<DrawItem>();
        DrawListBuilder.Build(hub.World, items);
        using var fonts = new TextRenderer(Path.Combine(ContentPaths.FindContentRoot(), "fonts"), new Log { ToConsole = false });
        var planner = new BatchPlanner(8192, 1024) { Screen = new Microsoft.Xna.Framework.Rectangle(0, 0, Width, Height) };
        var shown = 0;
        foreach (var item in items)
        {
            if (item.Kind is not (DrawKind.Image or DrawKind.Text) || item.Space != DrawSpace.Screen) continue;
            // A text's glyphs stand where its lines are laid out, not all over its rectangle.
            var r = item.Source is Text t ? fonts.Bounds(t, item.Rect, item.Scale) : item.Rect;
            if (planner.Add(TextureOf(item), WorldRenderer.ClipOf(item, Width, Height), r.X, r.Y, r.X + r.Width, r.Y + r.Height) >= 0) shown++;
        }
        Assert.True(shown > 10, $"only {shown} items of {items.Count} shown");
        Assert.True(planner.BatchCount <= MaxBatches, $"{list}{(paging ? " paging" : "")}: {planner.BatchCount} batches for {shown} items: "
            + string.Join(", ", Enumerable.Range(0, planner.BatchCount).Select(b => $"{planner.Texture(b)} {planner.Clip(b)} ×{planner.Count(b)}")));
    }

    /// <summary>
    /// Where the window draws an item from: a scene's pictures (and quads without one, on its white
    /// patch) share an atlas page, a picture rasterised larger than a page's share has a page of its own,
    /// and text comes from the glyph page of its font.
    /// </summary>
    private static object TextureOf(in DrawItem item)
    {
        if (item.Source is Text t) return t.Bold ? "bold glyphs" : "glyphs";
        if (item.Sprite is not { Width: > 0, Height: > 0 } sprite) return "art";
        float w = item.Rect.Width, h = item.Rect.Height, aspect = sprite.Width / (float)sprite.Height;
        // A picture that covers its rectangle is rasterised for the whole picture, the overflow cropped.
        if (item.Source is Image { Envelope: true })
        {
            if (w / h > aspect) h = w / aspect;
            else w = h * aspect;
        }
        return w > SoloSide || h > SoloSide ? sprite : "art";
    }

    private static readonly int SoloSide = new AtlasBook((_, _) => throw new InvalidOperationException()).SoloSide;
}
