using Overprint.Platform.Media;
using Overprint.Platform.Scene;

namespace Overprint.Viewer.Video;

/// <summary>Holds a multi-clip screen's clips and switches the screen ("VideoPlayer" under "MultiVideoScreen") to one by number.</summary>
public sealed class MultiVideoManager : Component
{
    public string[] videoURL = [];
    public VideoPlayer? screenPlayerComponent;
    private SceneObject? videoScreenObject;
    private SceneObject? parent;
    public int lastClipNumberChanged;

    /// <summary>Stops the screen, gives it clip <paramref name="videoNumber"/> and tells it to prepare and play that.</summary>
    public void PrepareVideoPlayerWithClipNumber(int videoNumber, bool allowFullscreen)
    {
        if (screenPlayerComponent is { IsPlaying: true })
        {
            screenPlayerComponent.Stop();
        }

        var address = (uint)videoNumber < (uint)videoURL.Length ? videoURL[videoNumber] : null;
        try
        {
            var player = screenPlayerComponent ?? throw new InvalidOperationException("the screen has no video player");
            SetLocation(player, address ?? throw new IndexOutOfRangeException($"there is no clip {videoNumber}"));
            var screen = videoScreenObject?.GetComponent<MultiVideoPlayerBehaviour>() ?? throw new InvalidOperationException("the screen has no multi-clip video");
            screen.clipChangedSuccessfully = true;
            screen.allowFullscreen = allowFullscreen;
            lastClipNumberChanged = videoNumber;
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException)
        {
            World.Log.Info("Something went wrong when trying to change clip to URL: " + (address ?? ""));
        }
    }

    protected override void OnStart()
    {
        parent = World.Find("MultiVideoScreen");
        if (parent is null)
        {
            return;
        }

        foreach (var child in parent.Children)
        {
            if (child.Name == "VideoPlayer")
            {
                videoScreenObject = child;
            }
        }

        screenPlayerComponent = videoScreenObject?.GetComponent<VideoPlayer>();
    }

    // A web address streams; anything else is a clip of the bundle, which the player reads from disk.
    private static void SetLocation(VideoPlayer player, string address)
    {
        var web = Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";
        player.url = web ? address : "";
        player.clip = web ? player.clip : address;
    }
}
