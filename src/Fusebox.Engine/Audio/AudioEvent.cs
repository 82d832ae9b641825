namespace Fusebox.Engine.Audio;

/// <summary>One thing the mixer was told. A bus gain change has Action "bus", the bus's name as Clip and
/// Voice 0.</summary>
public sealed record AudioEvent(double Time, string Action, string Clip, float Volume, bool Loop, int Voice, AudioBus Bus = AudioBus.Effects);
