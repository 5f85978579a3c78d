using Xunit;

namespace Vantor.Tests;

/// <summary>Tests that use the runtime's process-wide state (scenes, the user store, preferences) run one at a time.</summary>
[CollectionDefinition("App", DisableParallelization = true)]
public sealed class AppCollection;
