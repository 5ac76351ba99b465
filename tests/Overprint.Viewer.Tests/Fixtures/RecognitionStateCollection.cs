using Xunit;

namespace Overprint.Viewer.Tests.Fixtures;

/// <summary>
/// Tests that read or write the process-wide recognition state join this collection; it never runs
/// alongside other tests, so one test's target name cannot leak into another.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RecognitionStateCollection
{
    /// <summary>The collection name to put in <c>[Collection(...)]</c>.</summary>
    public const string Name = "Recognition state";
}
