namespace Fusebox.Desktop.Session;

/// <summary>What one frame cost: update, draw and present times, managed bytes the game thread
/// allocated, live particles, draw calls and sounding voices (the columns of --stats and the F3 overlay).</summary>
public readonly record struct FrameFigures(
    double UpdateMs, double DrawMs, double PresentMs, long AllocBytes, int Particles, int DrawCalls, int Voices);
