namespace Khiaban.Packages.Tests;

/// <summary>Tests that drive the engine's static state run one after another.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
