using Xunit;

namespace Coil.Tests;

/// <summary>Tests that touch the game's class-wide flags; they never run in parallel with each other.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection { }

/// <summary>Tests that open a window (one per process); they skip without a display.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }
