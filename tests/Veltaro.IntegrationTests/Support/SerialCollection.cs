namespace Veltaro.IntegrationTests.Support;

/// <summary>
/// Tests that load every core (encoding media) run in this collection: alone, after the parallel ones,
/// so they cannot slow down tests that measure time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialCollection
{
    public const string Name = "Serial, CPU-heavy";
}
