using Xunit;

namespace Fusebox.Tests.Startup;

/// <summary>
/// Runs of the real program in a window rasterise art on every core: they run alone, after the other
/// tests, so the tests that time their own workers are not starved by them.
/// </summary>
[CollectionDefinition("WindowRuns", DisableParallelization = true)]
public sealed class WindowRunGroup { }
