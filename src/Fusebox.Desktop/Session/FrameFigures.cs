namespace Fusebox.Desktop.Session;

/// <summary>What one frame cost: update, draw and present times, managed bytes the game thread
/// allocated, live particles, draw calls and sounding voices (the columns of --stats and the F3 overlay),
/// and the garbage collections of each generation that ran during it (the --stats summary lists them).</summary>
public readonly record struct FrameFigures(
    double UpdateMs, double DrawMs, double PresentMs, long AllocBytes, int Particles, int DrawCalls, int Voices)
{
    /// <summary>Collections during the frame that reached generation 0, 1 and 2 (one of generation 2
    /// counts in all three, as the runtime counts them).</summary>
    public int Gen0 { get; init; }
    public int Gen1 { get; init; }
    public int Gen2 { get; init; }
}
