namespace Fusebox.Engine.Audio.Synth;

/// <summary>A sound recipe could not be read or rendered. The message names the offending field.</summary>
public sealed class SynthException : Exception
{
    public SynthException(string message) : base(message) { }
    public SynthException(string message, Exception inner) : base(message, inner) { }
}
