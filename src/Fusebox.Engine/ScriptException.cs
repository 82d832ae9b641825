namespace Fusebox.Engine;

/// <summary>Thrown out of a frame in strict mode when a script call fails.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message, Exception inner) : base(message, inner) { }
}
