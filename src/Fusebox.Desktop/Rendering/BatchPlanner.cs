using Microsoft.Xna.Framework;

namespace Fusebox.Desktop.Rendering;

/// <summary>
/// Groups quads into draw calls without changing what the painter's order shows: a quad joins the
/// latest batch of its texture and clip when no batch after that one covers it, so a label's glyphs
/// and the next card's picture, which do not overlap, share their batches instead of alternating.
/// Quads that overlap keep their order. Allocates nothing once made.
/// </summary>
public sealed class BatchPlanner
{
    /// <summary>Batches looked back over for a quad; a deeper search costs more than the draw call it saves.</summary>
    public const int ScanDepth = 24;
    // Quads closer than this are treated as touching, so filtering at an edge never mixes up the order.
    private const float Margin = 0.5f;

    private readonly int[] nextInBatch;
    private readonly float[] qx0, qy0, qx1, qy1;
    private readonly object?[] textures;
    private readonly Rectangle?[] clips;
    private readonly int[] first, last, counts;
    private readonly float[] bx0, by0, bx1, by1;

    public BatchPlanner(int maxQuads, int maxBatches)
    {
        nextInBatch = new int[maxQuads];
        qx0 = new float[maxQuads]; qy0 = new float[maxQuads]; qx1 = new float[maxQuads]; qy1 = new float[maxQuads];
        textures = new object?[maxBatches];
        clips = new Rectangle?[maxBatches];
        first = new int[maxBatches]; last = new int[maxBatches]; counts = new int[maxBatches];
        bx0 = new float[maxBatches]; by0 = new float[maxBatches]; bx1 = new float[maxBatches]; by1 = new float[maxBatches];
    }

    public int MaxQuads => nextInBatch.Length;
    public int MaxBatches => textures.Length;
    public int QuadCount { get; private set; }
    public int BatchCount { get; private set; }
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

    /// <summary>Adds the next quad in painter's order, with its screen bounds; returns its number (0, 1, …).</summary>
    public int Add(object texture, Rectangle? clip, float x0, float y0, float x1, float y1)
    {
        if (!HasRoom) throw new InvalidOperationException("the batch planner is full");
        var q = QuadCount++;
        qx0[q] = x0 - Margin; qy0[q] = y0 - Margin; qx1[q] = x1 + Margin; qy1[q] = y1 + Margin;
        nextInBatch[q] = -1;
        for (int b = BatchCount - 1, depth = 0; b >= 0 && depth < ScanDepth; b--, depth++)
        {
            if (ReferenceEquals(textures[b], texture) && clips[b] == clip)
            {
                if (b != BatchCount - 1) Reordered = true;
                Append(b, q);
                return q;
            }
            if (Covers(b, q)) break;
        }
        var n = BatchCount++;
        textures[n] = texture;
        clips[n] = clip;
        first[n] = last[n] = q;
        counts[n] = 1;
        bx0[n] = qx0[q]; by0[n] = qy0[q]; bx1[n] = qx1[q]; by1[n] = qy1[q];
        return q;
    }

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
    public Rectangle? Clip(int batch) => clips[batch];
    public int Count(int batch) => counts[batch];
    /// <summary>The batch's first quad; <see cref="Next"/> walks on (−1 at the end).</summary>
    public int First(int batch) => first[batch];
    public int Next(int quad) => nextInBatch[quad];
}
