using Overprint.Platform.Services;

namespace Overprint.Platform.Testing;

/// <summary>
/// A movie player that records what it was asked to show. Like the real one it announces the end at the world's
/// next service step, not in the call that ended it.
/// </summary>
public sealed class RecordingMoviePlayer : IMoviePlayer, IPolledService
{
    private MovieEndReason? due;

    /// <inheritdoc />
    public event Action<MovieEndReason>? Finished;

    /// <summary>Every location played, in order.</summary>
    public List<string> Played { get; } = [];

    /// <summary>The options of the last play.</summary>
    public MoviePlayerOptions? LastOptions { get; private set; }

    /// <inheritdoc />
    public bool IsShowing => Current is not null;

    /// <inheritdoc />
    public string? Current { get; private set; }

    /// <inheritdoc />
    public void Play(string location, MoviePlayerOptions options)
    {
        ArgumentNullException.ThrowIfNull(location);
        Played.Add(location);
        LastOptions = options;
        Current = location;
    }

    /// <inheritdoc />
    public void Close() => End(MovieEndReason.Closed);

    /// <summary>The movie plays to its end; nothing happens when none is showing.</summary>
    public void SimulateEnd() => End(MovieEndReason.Ended);

    /// <inheritdoc />
    public void Poll()
    {
        if (due is { } reason)
        {
            due = null;
            Finished?.Invoke(reason);
        }
    }

    private void End(MovieEndReason reason)
    {
        if (Current is null)
        {
            return;
        }
        Current = null;
        due = reason;
    }
}
