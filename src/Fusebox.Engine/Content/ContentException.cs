/*
 * Reports a content error, putting the file and line in front of the message as "file:line:
 * message".
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Fusebox.Engine.Content;

public sealed class ContentException : Exception
{
    public ContentException(string file, long line, string message) : base($"{file}:{line}: {message}") { }
}
