using Xunit;

namespace Fusebox.Tests.Desktop;

/// <summary>
/// Every desktop session resets <see cref="TestGlobals"/> when it starts, so classes that run
/// sessions share one collection: one session at a time, never one resetting another's fields.
/// </summary>
[CollectionDefinition("DesktopSessions")]
public sealed class DesktopSessionGroup { }
