namespace Fusebox.Engine.Audio;

/// <summary>The mixer's two buses: each voice goes through one, and each bus has a gain of its own on
/// top of the voices' volumes.</summary>
public enum AudioBus { Effects, Music }
