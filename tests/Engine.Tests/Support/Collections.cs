using Xunit;

namespace Vantor.Engine.Tests;

/// <summary>Tests that use the runtime's process-wide state (scenes, time, preferences) run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
