namespace Overprint.Platform.Desktop.Services;

/// <summary>A program started by an <see cref="IProcessLauncher"/>.</summary>
public interface ILaunchedProcess : IDisposable
{
    /// <summary>Whether it has ended.</summary>
    bool HasExited { get; }

    /// <summary>Its exit code once it has ended (null while it runs, or when it was killed).</summary>
    int? ExitCode { get; }

    /// <summary>Ends it and the processes it started.</summary>
    void Kill();
}
