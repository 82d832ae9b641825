using Microsoft.Xna.Framework;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// Groups quads into draw calls without changing what the painter's order shows: a quad joins the
/// latest batch of its texture that no batch after it covers, so a label's glyphs and the next card's
/// picture, which do not overlap, share their batches instead of alternating. Quads that overlap keep
/// their order. A clip matters only to a quad that reaches past it: a quad wholly inside its clip (or,
/// without one, inside <see cref="Screen"/>) shows the same under any clip that holds it, so it may
/// join a batch of another clip, and a batch of such quads takes the clip of the first quad that needs
/// one. A quad wholly outside its clip or the screen (a scrolled list's far pages) cannot show and is
/// left out. Allocates nothing once made.
/// </summary>
public sealed class BatchPlanner
{
    /// <summary>Batches looked back over for a quad; a deeper search costs more than the draw call it saves.</summary>
    public const int ScanDepth = 24;
    // Quads closer than this are treated as touching, so filtering at an edge never mixes up the order;
    // the same slack keeps a quad this near a clip's edge under its own clip.
    private const float Margin = 0.5f;

    private readonly int[] nextInBatch;
    private readonly float[] qx0, qy0, qx1, qy1;
    private readonly object?[] textures;
    private readonly Rectangle?[] clips;
    // A batch none of whose quads needs a clip yet: drawn unclipped, it can still take a clip that holds it.
    private readonly bool[] free;
    private readonly int[] first, last, counts;
    private readonly float[] bx0, by0, bx1, by1;

    public BatchPlanner(int maxQuads, int maxBatches)
    {
        nextInBatch = new int[maxQuads];
        qx0 = new float[maxQuads]; qy0 = new float[maxQuads]; qx1 = new float[maxQuads]; qy1 = new float[maxQuads];
        textures = new object?[maxBatches];
        clips = new Rectangle?[maxBatches];
        free = new bool[maxBatches];
        first = new int[maxBatches]; last = new int[maxBatches]; counts = new int[maxBatches];
        bx0 = new float[maxBatches]; by0 = new float[maxBatches]; bx1 = new float[maxBatches]; by1 = new float[maxBatches];
    }

    public int MaxQuads => nextInBatch.Length;
    public int MaxBatches => textures.Length;
    public int QuadCount { get; private set; }
    public int BatchCount { get; private set; }
    /// <summary>What a quad without a clip can cover (empty: unknown, so every unclipped quad keeps its batches apart from clipped ones).</summary>
    public Rectangle Screen { get; set; }
    /// <summary>Whether some quad joined a batch before the last one, so the batches are not in the order given.</summary>
    public bool Reordered { get; private set; }
    /// <summary>Whether another quad can be added whatever batch it needs.</summary>
    public bool HasRoom => QuadCount < MaxQuads && BatchCount < MaxBatches;

    public void Clear()
    {
        for (var b = 0; b < BatchCount; b++) textures[b] = null;
        QuadCount = 0;
        BatchCount = 0;
        Reordered = false;
    }

    /// <summary>Adds the next quad in painter's order, with its screen bounds; returns its number (0, 1, …),
    /// or −1 when it cannot show and is left out (the next quad takes its number).</summary>
    public int Add(object texture, Rectangle? clip, float x0, float y0, float x1, float y1)
    {
        if (!HasRoom) throw new InvalidOperationException("the batch planner is full");
        if (Outside(clip ?? Screen, clip != null, x0, y0, x1, y1)) return -1;
        var q = QuadCount++;
        qx0[q] = x0 - Margin; qy0[q] = y0 - Margin; qx1[q] = x1 + Margin; qy1[q] = y1 + Margin;
        nextInBatch[q] = -1;
        var whole = Holds(clip ?? Screen, qx0[q], qy0[q], qx1[q], qy1[q]);
        for (int b = BatchCount - 1, depth = 0; b >= 0 && depth < ScanDepth; b--, depth++)
        {
            if (ReferenceEquals(textures[b], texture) && Fits(b, clip, whole, q))
            {
                if (b != BatchCount - 1) Reordered = true;
                Append(b, q);
                if (!whole && free[b])
                {
                    free[b] = false;
                    clips[b] = clip;
                }
                return q;
            }
            if (Covers(b, q)) break;
        }
        var n = BatchCount++;
        textures[n] = texture;
        free[n] = whole;
        clips[n] = whole ? null : clip;
        first[n] = last[n] = q;
        counts[n] = 1;
        bx0[n] = qx0[q]; by0[n] = qy0[q]; bx1[n] = qx1[q]; by1[n] = qy1[q];
        return q;
    }

    // Whether the quad shows the same drawn in the batch: both clips let all of it through, or they are one clip.
    private bool Fits(int b, Rectangle? clip, bool whole, int q)
    {
        if (free[b])
            return whole || clip is not { } c || Holds(c, bx0[b], by0[b], bx1[b], by1[b]);
        if (whole) return clips[b] is not { } k || Holds(k, qx0[q], qy0[q], qx1[q], qy1[q]);
        return clips[b] == clip;
    }

    // A pixel of slack keeps a quad on an edge, however the device places pixel centres.
    private static bool Outside(Rectangle r, bool clipped, float x0, float y0, float x1, float y1) =>
        (clipped || r.Width > 0 && r.Height > 0) &&
        (x1 <= r.Left - 2 * Margin || x0 >= r.Right + 2 * Margin || y1 <= r.Top - 2 * Margin || y0 >= r.Bottom + 2 * Margin);

    private static bool Holds(Rectangle r, float x0, float y0, float x1, float y1) =>
        r.Width > 0 && r.Height > 0 && x0 - Margin >= r.Left && y0 - Margin >= r.Top && x1 + Margin <= r.Right && y1 + Margin <= r.Bottom;

    private void Append(int b, int q)
    {
        nextInBatch[last[b]] = q;
        last[b] = q;
        counts[b]++;
        bx0[b] = Math.Min(bx0[b], qx0[q]); by0[b] = Math.Min(by0[b], qy0[q]);
        bx1[b] = Math.Max(bx1[b], qx1[q]); by1[b] = Math.Max(by1[b], qy1[q]);
    }

    private bool Covers(int b, int q)
    {
        if (!Intersects(bx0[b], by0[b], bx1[b], by1[b], q)) return false;
        for (var i = first[b]; i >= 0; i = nextInBatch[i])
            if (Intersects(qx0[i], qy0[i], qx1[i], qy1[i], q)) return true;
        return false;
    }

    private bool Intersects(float x0, float y0, float x1, float y1, int q) =>
        x0 < qx1[q] && qx0[q] < x1 && y0 < qy1[q] && qy0[q] < y1;

    public object Texture(int batch) => textures[batch]!;
    /// <summary>The clip the batch is drawn with (null: none).</summary>
    public Rectangle? Clip(int batch) => clips[batch];
    public int Count(int batch) => counts[batch];
    /// <summary>The batch's first quad; <see cref="Next"/> walks on (−1 at the end).</summary>
    public int First(int batch) => first[batch];
    public int Next(int quad) => nextInBatch[quad];
}
