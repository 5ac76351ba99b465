/*
 * Carries the choices of one build: both directories must be set, the names and the active build
 * fall back to ContentDefaults, and nothing is checked here.
 */
using Overprint.Content.Settings;

namespace Overprint.Content.Building;

/// <summary>What to build and under which names.</summary>
public sealed record BuildOptions
{
    public required string SourceDirectory { get; init; }

    public required string OutputDirectory { get; init; }

    public string AppName { get; init; } = ContentDefaults.AppName;

    public string ContentVersion { get; init; } = ContentDefaults.ContentVersion;

    public string Platform { get; init; } = ContentDefaults.Platform;

    public int ActiveBuild { get; init; } = ContentDefaults.ActiveBuild;
}
