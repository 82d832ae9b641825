using System.Reflection;

namespace Fusebox.Engine.Content;

/// <summary>A field that content may fill even though it is not public.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }
