namespace Velmor.Game.Tests;

/// <summary>
/// The encrypted store keeps its password in statics and each save keeps its single instance in a static, so
/// tests that prepare the preload scene's services would overwrite each other's. They run one at a time, apart
/// from the rest, which run in parallel. The collection goes once those services belong to their world.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class SharedServicesCollection
{
    public const string NAME = "Shared services";
}
