namespace Fusebox.Engine.Audio;

public sealed record AudioEvent(double Time, string Action, string Clip, float Volume, bool Loop, int Voice);
