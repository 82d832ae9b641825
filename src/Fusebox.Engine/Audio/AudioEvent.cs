namespace Fusebox.Engine.Audio;

/// <summary>One thing the mixer was told. A bus gain change has Action "bus", the bus's name as Clip and
/// Voice 0; a playback rate change is the same with Action "rate" and the rate as Volume.</summary>
public sealed record AudioEvent(double Time, string Action, string Clip, float Volume, bool Loop, int Voice, AudioBus Bus = AudioBus.Effects);
