using System.Reflection;

namespace Fusebox.Engine.Host;

/// <summary>The host activity: commands are calls by method name with one text.</summary>
public interface IHostActivity
{
    /// <summary>Calls the command; false when the host has no such command.</summary>
    bool Invoke(string method, string argument);
}
