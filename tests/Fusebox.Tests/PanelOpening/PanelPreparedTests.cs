using Fusebox.Desktop.Rendering;
using Fusebox.Engine;
using Fusebox.Engine.Rendering;
using Fusebox.Engine.UI;
using Fusebox.Game;
using Fusebox.Tests.Game;
using Fusebox.Tests.Textures;
using Fusebox.TestKit;
using Xunit;

namespace Fusebox.Tests.PanelOpening;

/// <summary>
/// The result panel of a play scene, on the real content with an empty art cache: what its opening frame
/// draws (pictures at their sizes, texts at their fonts) is worked out from the scene's layout at its load,
/// while the panel is still hidden, and its art is on a page before the panel opens.
/// </summary>
[Collection("GameState")]
public sealed class PanelPreparedTests : IDisposable
{
    private readonly string dir = TestArt.TempFolder("panel");

    public void Dispose() => Directory.Delete(dir, true);

    private ArtStore Store()
    {
        var art = Path.Combine(dir, "caches", "art");
        var log = new Log { ToConsole = false };
        var book = new AtlasBook((w, h) => new RecordingSurface(w, h));
        return new ArtStore(book, new RasterCache(art, log), SvgRaster.Draw, art, log);
    }

    private static HeadlessRunner LoadPlay(int width, int height)
    {
        var run = GameFixture.Run(() => GlobalValue.SelBomb = "4");
        run.World.Screen.Width = width;
        run.World.Screen.Height = height;
        run.Load(3);
        run.Frames(2);
        return run;
    }

    // Lights the bomb as a player would and steps to the frame whose update opens the result panel;
    // after each frame the store places what is ready, as the window does. The rasters started so far
    // are let finish while the fuse burns (the seconds of a show are far longer than they take).
    private static void PlayToPanel(HeadlessRunner run, ArtStore? store)
    {
        var lighter = run.World.FindWithTag("lighter")!;
        run.Drag(run.ScreenOf(run.Get("Lighter")), run.ScreenOf(run.Get("B4(Clone)")));
        Assert.True(run.Until(() => lighter.IsRemoved, 10));
        if (store != null) Assert.True(SpinWait.SpinUntil(() => store.Making == 0, TimeSpan.FromSeconds(30)));
        Assert.True(run.Until(() =>
        {
            store?.EndFrame(SpriteTextures.UploadBudgetBytes);
            return run.Find("ResultPanel") != null;
        }, 900));
    }

    private static readonly string[] PanelPictures =
        { "Sprites/UI/Dim", "Sprites/UI/ResultPanel", "Sprites/UI/BackBombs", "Sprites/UI/BackGuns", "Sprites/UI/Retry", "Sprites/UI/Home", "Sprites/UI/Next" };

    // The keys of the SVG pictures the frame draws now, by sprite, at the size the renderer draws them.
    private static Dictionary<string, ArtKey> DrawnArt(World world)
    {
        var items = new List<DrawItem>();
        DrawListBuilder.Build(world, items);
        var keys = new Dictionary<string, ArtKey>();
        foreach (var item in items)
            if (item is { Kind: DrawKind.Image, Source: Image img, Sprite: { SourcePath: not null } s }
                && SpriteTextures.KeyOf(s, DrawnSize(img, s, item.Rect).X, DrawnSize(img, s, item.Rect).Y) is { } key)
                keys.TryAdd(s.Name, key);
        return keys;
    }

    // A picture that keeps its proportions fills the rectangle's width or its height, whichever leaves
    // the other inside; one that covers the rectangle is drawn whole at the size that fills both, and
    // cropped; any other is stretched to the rectangle.
    private static System.Numerics.Vector2 DrawnSize(Image img, Fusebox.Engine.Rendering.Sprite s, UiRect r)
    {
        var byWidth = new System.Numerics.Vector2(r.Width, r.Width * s.Height / s.Width);
        var byHeight = new System.Numerics.Vector2(r.Height * s.Width / s.Height, r.Height);
        if (img.PreserveAspect) return byWidth.Y <= r.Height ? byWidth : byHeight;
        if (img.Envelope) return byWidth.Y >= r.Height ? byWidth : byHeight;
        return new System.Numerics.Vector2(r.Width, r.Height);
    }

    [Theory]
    [InlineData(576, 1024)]
    [InlineData(900, 1200)]   // a wider window: another canvas scale, pictures fitted by height
    public void The_panels_art_is_made_at_the_scenes_load_and_on_a_page_before_the_panel_opens(int width, int height)
    {
        var run = LoadPlay(width, height);
        using var store = Store();
        store.EnterScene(run.World.Scenes.ActiveScene.Name, run.World.Scenes.ActiveScene.BuildIndex);
        SpriteTextures.PrepareLayout(store, run.World, width, height, new List<ScenePlan.Picture>());
        Assert.Null(run.Find("ResultPanel"));

        PlayToPanel(run, store);

        var drawn = DrawnArt(run.World);
        Assert.All(PanelPictures, name => Assert.Contains(name, drawn.Keys));
        foreach (var name in PanelPictures)
        {
            var key = drawn[name];
            Assert.True(store.IsPlaced(key), $"{name} at {key.Width}x{key.Height} is not on a page when the panel opens");
        }
    }

    [Fact]
    public void The_confetti_is_laid_out_with_the_hidden_panel_and_its_pictures_made_at_every_size_its_pieces_draw()
    {
        var run = LoadPlay(576, 1024);
        using var store = Store();
        store.EnterScene(run.World.Scenes.ActiveScene.Name, run.World.Scenes.ActiveScene.BuildIndex);
        SpriteTextures.PrepareLayout(store, run.World, 576, 1024, new List<ScenePlan.Picture>());

        PlayToPanel(run, store);
        // The pieces show from the frame after the panel opens, as the confetti starts.
        run.Frames(2);
        var items = new List<DrawItem>();
        DrawListBuilder.Build(run.World, items);
        var pieces = items.Where(i => i is { Kind: DrawKind.Image, Sprite.Name: "Sprites/UI/ConfettiDot" or "Sprites/UI/ConfettiStrip" }).ToList();
        Assert.True(pieces.Count >= 20, $"{pieces.Count} confetti pieces drawn");
        foreach (var item in pieces)
        {
            // The pieces are a scatter's bits, stretched to their rectangles.
            Assert.IsType<Scatter>(item.Source);
            var size = new System.Numerics.Vector2(item.Rect.Width, item.Rect.Height);
            var key = SpriteTextures.KeyOf(item.Sprite!, size.X, size.Y)!.Value;
            Assert.True(store.IsPrepared(key), $"{item.Sprite!.Name} at {key.Width}x{key.Height} was not made before the panel opened");
        }
    }

    [Theory]
    [InlineData("29", "B29(Clone)", "1")]   // a loom, on the city skyline
    [InlineData("29", "B29(Clone)", "7")]
    public void The_sky_a_show_changes_to_is_made_at_the_size_its_background_draws_it_before_it_shows(string bomb, string target, string theme)
    {
        var run = GameFixture.Run(() =>
        {
            GlobalValue.SelBomb = bomb;
            GlobalValue.SelTheme = theme;
        });
        run.World.Screen.Width = 576;
        run.World.Screen.Height = 1024;
        run.Load(3);
        run.Frames(2);
        using var store = Store();
        store.EnterScene(run.World.Scenes.ActiveScene.Name, run.World.Scenes.ActiveScene.BuildIndex);
        // The cracker said, as it started, which picture the sky will take; the window starts making it.
        Assert.NotEqual(0, run.World.Upcoming.Count);
        SpriteTextures.PrepareUpcoming(store, run.World, 576, 1024);
        Assert.Equal(0, run.World.Upcoming.Count);

        var bg = run.Find("BG")!.GetComponent<Image>()!;
        var before = bg.Sprite;
        run.Drag(run.ScreenOf(run.Get("Lighter")), run.ScreenOf(run.Get(target)));
        Assert.True(run.Until(() => bg.Sprite != before, 1800), "the sky did not change");
        var key = DrawnArt(run.World)[bg.Sprite!.Name];
        Assert.EndsWith("Bgsprite/" + theme + ".svg", key.Path.Replace('\\', '/'), StringComparison.Ordinal);
        Assert.True(store.IsPrepared(key), $"the sky at {key.Width}x{key.Height} was not being made before it showed");
    }

    [Fact]
    public void Upcoming_pictures_keep_the_latest_few()
    {
        var list = new UpcomingPictures();
        var image = new Image();
        var sprites = Enumerable.Range(0, UpcomingPictures.Capacity + 3).Select(i => new Sprite("s" + i)).ToList();
        foreach (var s in sprites) list.Expect(image, s);
        Assert.Equal(UpcomingPictures.Capacity, list.Count);
        var taken = new List<Sprite>();
        while (list.TryTake(out _, out var s)) taken.Add(s);
        Assert.Equal(sprites.Skip(3), taken);
    }

    [Fact]
    public void Without_the_layout_the_hidden_panels_art_is_not_prepared()
    {
        // The same store, told only what the frames draw, has none of the panel's art when it opens:
        // the preparing above is what puts it there.
        var run = LoadPlay(576, 1024);
        using var store = Store();
        store.EnterScene(run.World.Scenes.ActiveScene.Name, run.World.Scenes.ActiveScene.BuildIndex);
        foreach (var key in DrawnArt(run.World).Values) store.Request(key);
        PlayToPanel(run, store);
        var drawn = DrawnArt(run.World);
        Assert.All(PanelPictures, name => Assert.False(store.IsPrepared(drawn[name]), name));
    }

    [Fact]
    public void Every_glyph_and_spacing_the_panels_texts_draw_is_planned_at_the_scenes_load()
    {
        var run = LoadPlay(576, 1024);
        using var text = new TextRenderer(Path.Combine(ContentPaths.FindContentRoot(), "fonts"), new Log { ToConsole = false });
        text.Plan(run.World, 576, 1024);
        var planned = text.PlannedGlyphs.ToHashSet();
        Assert.True(text.Waiting > 0);

        PlayToPanel(run, null);
        var items = new List<DrawItem>();
        DrawListBuilder.Build(run.World, items);
        var texts = items.Where(i => i.Kind == DrawKind.Text).Select(i => ((Text)i.Source!, i.Scale)).ToList();
        Assert.Contains(texts, t => t.Item1.Value == "What a show!");
        Assert.Contains(texts, t => t.Item1.Value == "Light another one?");
        foreach (var (t, scale) in texts)
        {
            var font = text.Font(t.FontSize * scale, t.Bold)!;
            // The halo is blurred by twice its width, which grows with the letters.
            var blur = t.Outline ? 2 * Math.Max(1, (int)MathF.Round(font.FontSize / 14f)) : 0;
            var runes = t.Value.EnumerateRunes().Select(r => r.Value).ToList();
            for (var i = 0; i < runes.Count; i++)
            {
                Assert.Contains(new TextRenderer.GlyphKey(font.FontSize, t.Bold, runes[i], 0), planned);
                if (blur > 0) Assert.Contains(new TextRenderer.GlyphKey(font.FontSize, t.Bold, runes[i], blur), planned);
                if (i > 0) Assert.Contains(new TextRenderer.GlyphKey(font.FontSize, t.Bold, runes[i - 1], 0, runes[i]), planned);
            }
        }
    }
}
