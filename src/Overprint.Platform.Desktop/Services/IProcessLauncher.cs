namespace Overprint.Platform.Desktop.Services;

/// <summary>Starts outside programs with an argument list (never through a shell); a seam so tests start nothing.</summary>
public interface IProcessLauncher
{
    /// <summary>The full path of <paramref name="program"/> on PATH, or null when it is not there.</summary>
    string? Find(string program);

    /// <summary>Starts <paramref name="program"/> with <paramref name="arguments"/>, each passed as it is; null when it could not start.</summary>
    ILaunchedProcess? Start(string program, IReadOnlyList<string> arguments);
}
