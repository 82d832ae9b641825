using System.Diagnostics;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Fusebox.Engine;
using Fusebox.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// UI text with FontStashSharp: a regular and a bold font system, each with the Latin font first and
/// the fallbacks (symbols, CJK) after it, so one string can mix scripts. Sizes are whole pixels so the
/// glyph atlas is not refilled while a size animates. Making a glyph (its outline's blur above all) takes
/// a good part of a millisecond, so the glyphs of every text of a loaded scene, shown or not yet, are made
/// ahead, a few each frame, into the glyph atlas through a renderer that draws nothing; the frame that
/// first shows a text then only looks them up.
/// </summary>
public sealed class TextRenderer : IDisposable, ITextMeasurer
{
    private static readonly string[] RegularFiles = { "Quicksand-Medium.ttf", "DejaVuSans-Bold.ttf", "DroidSansFallback-subset.ttf" };
    private static readonly string[] BoldFiles = { "Quicksand-Bold.ttf", "DejaVuSans-Bold.ttf", "DroidSansFallback-subset.ttf" };

    private readonly FontSystem? regular, bold;

    public TextRenderer(string fontsDirectory, Log log)
    {
        regular = Load(fontsDirectory, RegularFiles, log);
        bold = Load(fontsDirectory, BoldFiles, log);
    }

    private static FontSystem? Load(string dir, string[] files, Log log)
    {
        var system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, TextureWidth = 1024, TextureHeight = 1024 });
        var any = false;
        foreach (var f in files)
        {
            var path = Path.Combine(dir, f);
            try
            {
                system.AddFont(File.ReadAllBytes(path));
                any = true;
            }
            catch (Exception ex)
            {
                log.Error($"font {path} could not be loaded: {ex.Message}");
            }
        }
        if (any) return system;
        system.Dispose();
        return null;
    }

    public SpriteFontBase? Font(float pixels, bool isBold)
    {
        var system = (isBold ? bold : regular) ?? regular ?? bold;
        return system?.GetFont(Math.Max(1, MathF.Round(pixels)));
    }

    /// <summary>The height of the text wrapped to a width, both in canvas units (the font at its size).</summary>
    public float Height(Text text, float width)
    {
        var font = Font(text.FontSize, text.Bold);
        if (font == null) return text.FontSize * 1.35f;
        return Layout(text, width, font).Lines.Count * font.LineHeight;
    }

    /// <summary>A UI text in its screen rectangle: wrapped to the width, centred vertically (or from the top), aligned as asked.
    /// Its glyph quads are laid out once per text, font and width; a frame only copies them into place.</summary>
    public void Draw(QuadBatch batch, Text text, UiRect rect, float scale, XnaColor color)
    {
        var font = Font(text.FontSize * scale, text.Bold);
        if (font == null) return;
        var laid = Layout(text, rect.Width, font);
        var quads = laid.Quads ?? LayQuads(laid, batch.GraphicsDevice);
        var lineHeight = font.LineHeight;
        var y = text.Vertical == TextVertical.Top ? rect.Y : rect.Y + (rect.Height - lineHeight * laid.Lines.Count) / 2f;
        // A soft dark halo under the letters so they read over busy art.
        var halo = new XnaColor(0f, 0f, 0f, 0.85f * (color.A / 255f));
        for (var line = 0; line < laid.Lines.Count; line++)
        {
            var x = MathF.Round(LineX(text, rect, laid.LineWidths[line]));
            var top = MathF.Round(y);
            for (var i = quads.LineStarts[line]; i < quads.LineStarts[line + 1]; i++)
            {
                ref readonly var g = ref quads.Glyphs[i];
                var q = batch.Quad(g.Texture);
                var c = g.Halo ? halo : color;
                q[0] = Placed(g.TopLeft, x, top, c);
                q[1] = Placed(g.TopRight, x, top, c);
                q[2] = Placed(g.BottomLeft, x, top, c);
                q[3] = Placed(g.BottomRight, x, top, c);
            }
            y += lineHeight;
        }
    }

    private static VertexPositionColorTexture Placed(in VertexPositionColorTexture v, float x, float y, XnaColor color) =>
        new(new Vector3(v.Position.X + x, v.Position.Y + y, v.Position.Z), color, v.TextureCoordinate);

    // Where a line of this width starts in the rectangle, by the text's alignment.
    private static float LineX(Text text, UiRect rect, float width) => text.Align switch
    {
        TextAlign.Left => rect.X,
        TextAlign.Right => rect.X + rect.Width - width,
        _ => rect.X + (rect.Width - width) / 2f,
    };

    /// <summary>
    /// The box of the text's lines as <see cref="Draw"/> lays them out, in screen pixels. An outline's
    /// halo and glyphs that reach past their advance may draw a little beyond it (under half the font's
    /// size).
    /// </summary>
    public UiRect Bounds(Text text, UiRect rect, float scale)
    {
        var font = Font(text.FontSize * scale, text.Bold);
        if (font == null) return new UiRect(rect.X, rect.Y, 0, 0);
        var laid = Layout(text, rect.Width, font);
        var height = font.LineHeight * laid.Lines.Count;
        var y = text.Vertical == TextVertical.Top ? rect.Y : rect.Y + (rect.Height - height) / 2f;
        float x0 = float.MaxValue, x1 = float.MinValue;
        foreach (var width in laid.LineWidths)
        {
            var x = LineX(text, rect, width);
            x0 = Math.Min(x0, x);
            x1 = Math.Max(x1, x + width);
        }
        if (laid.Lines.Count == 0) (x0, x1) = (rect.X, rect.X);
        return new UiRect(x0, y, x1 - x0, height);
    }

    // The halo's width grows with the letters; its blur is twice that.
    private static int OutlineOf(SpriteFontBase font) => Math.Max(1, (int)MathF.Round(font.FontSize / 14f));

    private static int BlurOf(int outline) => outline * 2;

    /// <summary>The most a frame spends making glyphs ahead.</summary>
    public static readonly TimeSpan WarmBudget = TimeSpan.FromMilliseconds(2);

    /// <summary>A glyph as the atlas keeps it: font size (pixels), weight, character, blur (0: the letter
    /// itself); or, with <see cref="Next"/> set, the spacing of the character and the one after it.</summary>
    public readonly record struct GlyphKey(float Pixels, bool Bold, int Codepoint, int Blur, int Next = 0);

    // Glyphs to make (with the one or two characters that make them, so a frame that makes them makes no
    // strings), and texts to wrap (text set) at the width they are drawn at.
    private readonly Queue<(SpriteFontBase font, GlyphKey key, string chars, Text? text, float width)> toWarm = new();
    private readonly HashSet<GlyphKey> warmed = new();
    private readonly List<ScenePlan.Label> labels = new();
    private Scene? scene;
    private WarmTarget? target;

    /// <summary>Glyphs made ahead or waiting to be.</summary>
    public IReadOnlySet<GlyphKey> PlannedGlyphs => warmed;
    /// <summary>Glyphs and texts still to be made or wrapped ahead.</summary>
    public int Waiting => toWarm.Count;

    /// <summary>Called before a frame's drawing: a newly loaded scene plans the glyphs of all its texts
    /// (its first frame has enough to do); later frames make some of them, within <see cref="WarmBudget"/>.</summary>
    public void BeginFrame(World world, GraphicsDevice device)
    {
        if (world.Scenes.ActiveScene == scene) Warm(device, WarmBudget);
        else BeginScene(world);
    }

    /// <summary>Plans the glyphs of the active scene's texts (making them needs the device, planning
    /// does not: a run being started plans its first scene on its own thread).</summary>
    public void BeginScene(World world)
    {
        scene = world.Scenes.ActiveScene;
        Plan(world, world.Screen.Width, world.Screen.Height);
    }

    /// <summary>Queues the glyphs of every text of the loaded scenes (those of an earlier scene not made yet are dropped).</summary>
    public void Plan(World world, int screenWidth, int screenHeight)
    {
        foreach (var (_, key, _, text, _) in toWarm)
            if (text == null) warmed.Remove(key);
        toWarm.Clear();
        ScenePlan.Labels(world, screenWidth, screenHeight, labels);
        foreach (var l in labels) Plan(l.Text, l.Scale, l.Width);
        labels.Clear();
    }

    /// <summary>Queues the glyphs a text draws at this canvas scale: the letters of what it shows, and
    /// their blurred halo when it has an outline; and its lines at this width (pixels).</summary>
    public void Plan(Text text, float scale, float width)
    {
        var font = Font(text.FontSize * scale, text.Bold);
        if (font == null) return;
        toWarm.Enqueue((font, default, "", text, width));
        var blur = text.Outline ? BlurOf(OutlineOf(font)) : 0;
        var before = 0;
        foreach (var rune in Host.HostStrings.Show(text.Value).EnumerateRunes())
        {
            if (rune.Value is '\n' or '\r')
            {
                before = 0;
                continue;
            }
            Queue(font, new GlyphKey(font.FontSize, text.Bold, rune.Value, 0));
            if (blur > 0) Queue(font, new GlyphKey(font.FontSize, text.Bold, rune.Value, blur));
            // The spacing of each pair is looked up once and kept too.
            if (before != 0) Queue(font, new GlyphKey(font.FontSize, text.Bold, before, 0, rune.Value));
            before = rune.Value;
        }
    }

    private void Queue(SpriteFontBase font, GlyphKey key)
    {
        if (!warmed.Add(key)) return;
        var chars = char.ConvertFromUtf32(key.Codepoint);
        if (key.Next != 0) chars += char.ConvertFromUtf32(key.Next);
        toWarm.Enqueue((font, key, chars, null, 0f));
    }

    /// <summary>Makes queued glyphs until the queue is empty or <paramref name="budget"/> is spent; returns how many.</summary>
    public int Warm(GraphicsDevice device, TimeSpan budget)
    {
        if (toWarm.Count == 0) return 0;
        if (target?.GraphicsDevice != device) target = new WarmTarget(device);
        var start = Stopwatch.GetTimestamp();
        var made = 0;
        while (toWarm.Count > 0 && Stopwatch.GetElapsedTime(start) < budget)
        {
            var (font, key, chars, text, width) = toWarm.Dequeue();
            made++;
            if (text != null)
            {
                var laid = Layout(text, width, font);
                if (laid.Quads == null) LayQuads(laid, device);
            }
            else if (key.Next != 0) font.MeasureString(chars);
            else if (key.Blur > 0) font.DrawText(target, chars, Vector2.Zero, XnaColor.Black, effect: FontSystemEffect.Blurry, effectAmount: key.Blur);
            else font.DrawText(target, chars, Vector2.Zero, XnaColor.White);
        }
        return made;
    }

    // Takes the quads of glyphs made ahead and draws none of them.
    private sealed class WarmTarget(GraphicsDevice device) : IFontStashRenderer2
    {
        public GraphicsDevice GraphicsDevice => device;

        public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
            ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
        { }
    }

    // A text is wrapped and laid out again only when it, its width, its font or its halo changes, not
    // every frame.
    private sealed class Laid(string value, float width, SpriteFontBase font, bool outline, List<string> lines)
    {
        public readonly string Value = value;
        public readonly float Width = width;
        public readonly SpriteFontBase Font = font;
        public readonly bool Outline = outline;
        public readonly List<string> Lines = lines;
        public readonly float[] LineWidths = lines.Select(l => font.MeasureString(l).X).ToArray();
        // Made at the first draw (or ahead, where a device is at hand): glyphs need the atlas.
        public LaidQuads? Quads;
    }

    /// <summary>A glyph's quad relative to its line's origin, and whether it is the halo's.</summary>
    private readonly record struct LaidGlyph(Texture2D Texture, VertexPositionColorTexture TopLeft, VertexPositionColorTexture TopRight,
        VertexPositionColorTexture BottomLeft, VertexPositionColorTexture BottomRight, bool Halo);

    /// <summary>The glyph quads of all lines, line by line (halo first), and where each line's start.</summary>
    private sealed record LaidQuads(LaidGlyph[] Glyphs, int[] LineStarts);

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, Laid> laidOut = new();

    private Laid Layout(Text text, float width, SpriteFontBase font)
    {
        if (laidOut.TryGetValue(text, out var w) && ReferenceEquals(w.Value, text.Value) && w.Width == width && w.Font == font && w.Outline == text.Outline)
            return w;
        var laid = new Laid(text.Value, width, font, text.Outline, Wrap(text.Value, width, font));
        laidOut.AddOrUpdate(text, laid);
        return laid;
    }

    // FontStashSharp lays each line out at the origin, into a renderer that keeps the quads; lines are
    // placed on whole pixels, so moving the quads there is exact.
    private static LaidQuads LayQuads(Laid laid, GraphicsDevice device)
    {
        var capture = new GlyphCapture(device);
        var starts = new int[laid.Lines.Count + 1];
        var o = laid.Outline ? OutlineOf(laid.Font) : 0;
        for (var i = 0; i < laid.Lines.Count; i++)
        {
            starts[i] = capture.Glyphs.Count;
            if (o > 0)
            {
                capture.Halo = true;
                laid.Font.DrawText(capture, laid.Lines[i], new Vector2(-o * 2), XnaColor.Black, effect: FontSystemEffect.Blurry, effectAmount: BlurOf(o));
                capture.Halo = false;
            }
            laid.Font.DrawText(capture, laid.Lines[i], Vector2.Zero, XnaColor.White);
        }
        starts[^1] = capture.Glyphs.Count;
        return laid.Quads = new LaidQuads(capture.Glyphs.ToArray(), starts);
    }

    private sealed class GlyphCapture(GraphicsDevice device) : IFontStashRenderer2
    {
        public readonly List<LaidGlyph> Glyphs = new();
        public bool Halo;
        public GraphicsDevice GraphicsDevice => device;

        public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
            ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight) =>
            Glyphs.Add(new LaidGlyph(texture, topLeft, topRight, bottomLeft, bottomRight, Halo));
    }

    // Apart from Layout, so the measuring closure is made only when a text is wrapped, not on every draw.
    private static List<string> Wrap(string value, float width, SpriteFontBase font) =>
        // Our labels in the player's language; a text the table does not know is drawn as it is.
        TextLayout.Wrap(Host.HostStrings.Show(value), width, s => font.MeasureString(s).X);

    /// <summary>One line at a point (the program's own overlays).</summary>
    public float DrawLine(QuadBatch batch, string s, Vector2 at, float pixels, XnaColor color, bool isBold = false)
    {
        var font = Font(pixels, isBold);
        if (font == null) return 0;
        font.DrawText(batch, s, at, color);
        return font.MeasureString(s).X;
    }

    public void Dispose()
    {
        regular?.Dispose();
        bold?.Dispose();
    }
}
