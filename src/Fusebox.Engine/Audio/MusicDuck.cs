namespace Fusebox.Engine.Audio;

/// <summary>How a loud clip pushes the music bus down: to DepthDb at once, held for Hold seconds,
/// then back to full over Release seconds.</summary>
public sealed record MusicDuck(double DepthDb, double Hold, double Release);
