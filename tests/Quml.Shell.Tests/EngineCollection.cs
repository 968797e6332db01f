namespace Quml.Shell.Tests;

/// <summary>The system's hubs are process-wide, so the tests that drive an engine run one at a time.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection;
