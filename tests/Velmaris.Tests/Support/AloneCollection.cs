namespace Velmaris.Tests.Support;

/// <summary>
/// Tests that measure (short time-outs against a busy server, bytes allocated per landing) must not share
/// the process with the rest of the suite: they run after the others, one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "alone";
}
