using Xunit;

namespace Overprint.Content.Tests.Fixtures;

/// <summary>
/// Tests that count the bytes the whole process allocates join this collection; it never runs alongside other
/// tests, whose allocations would be counted too.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessAllocationCollection
{
    /// <summary>The collection name to put in <c>[Collection(...)]</c>.</summary>
    public const string Name = "Process allocations";
}
