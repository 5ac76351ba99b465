namespace Overprint.Platform.Services;

/// <summary>Why the movie player gave the screen back.</summary>
public enum MovieEndReason
{
    /// <summary>The movie played to its end.</summary>
    Ended = 0,

    /// <summary>The user (or <see cref="IMoviePlayer.Close"/>) closed it.</summary>
    Closed = 1,

    /// <summary>The movie could not be played; the diagnostic line says why.</summary>
    Failed = 2,
}
