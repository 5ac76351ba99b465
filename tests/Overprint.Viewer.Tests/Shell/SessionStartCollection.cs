using Xunit;

namespace Overprint.Viewer.Tests.Shell;

/// <summary>Tests that read or clear the process-wide start-of-run flag run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SessionStartCollection
{
    public const string Name = "Session start";
}
