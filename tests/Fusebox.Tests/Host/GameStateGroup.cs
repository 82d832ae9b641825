using Xunit;

namespace Fusebox.Tests.Host;

/// <summary>Tests that touch the game's class-level values run one at a time.</summary>
[CollectionDefinition("GameState", DisableParallelization = true)]
public sealed class GameStateGroup { }
