using Overprint.Platform.Scene;
using Overprint.Platform.Services;

namespace Overprint.App;

/// <summary>The test scene's movie button: plays its clip in the full-screen movie player and writes a line when that returns.</summary>
public sealed class TestSceneMovieButton : Component
{
    public const string ReturnedLine = "TEST_SCENE_MOVIE_RETURNED";

    /// <summary>The clip to play.</summary>
    public string clip = "";

    public void Clicked()
    {
        if (World.Services.Get<IMoviePlayer>() is not { } movie)
        {
            return;
        }
        movie.Finished -= Returned;
        movie.Finished += Returned;
        movie.Play(clip, MoviePlayerOptions.Default);
    }

    private void Returned(MovieEndReason reason)
    {
        World.Services.Get<IMoviePlayer>()!.Finished -= Returned;
        World.Log.Info($"{ReturnedLine} {reason}");
    }
}
