namespace Engine.Tests;

/// <summary>Tests that touch the engine's static state run one after another.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
