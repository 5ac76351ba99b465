namespace Overprint.Platform.Services;

/// <summary>
/// The system's full-screen movie player: it takes over the whole screen with its own controls and gives the screen
/// back when the movie ends or the user closes it. Registered in <c>world.Services</c>.
/// </summary>
public interface IMoviePlayer
{
    /// <summary>Raised on the main thread, at the world's service step, once each time a movie stops showing, with why.</summary>
    event Action<MovieEndReason>? Finished;

    /// <summary>Whether a movie is showing.</summary>
    bool IsShowing { get; }

    /// <summary>The movie showing, or null.</summary>
    string? Current { get; }

    /// <summary>Shows the movie at <paramref name="location"/> (an http/https address or a local file); a movie already showing is replaced.</summary>
    void Play(string location, MoviePlayerOptions options);

    /// <summary>Closes the movie showing, as the user's close would.</summary>
    void Close();
}
