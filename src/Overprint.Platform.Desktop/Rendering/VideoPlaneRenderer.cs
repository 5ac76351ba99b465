using System.Numerics;
using Overprint.Platform.Media;
using Overprint.Platform.Scene;
using Raylib_cs;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>Draws the pictures of camera-plane videos over the whole window: far-plane ones behind the scene, near-plane ones in front of it.</summary>
internal sealed class VideoPlaneRenderer(GpuTextures textures)
{
    private readonly List<VideoPlayer> players = [];

    /// <summary>Draws every active video in <paramref name="mode"/> (one of the two camera-plane modes).</summary>
    public void Draw(World world, int width, int height, VideoRenderMode mode)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.CollectObjectsOfType(players);
        foreach (VideoPlayer player in players)
        {
            if (!player.IsActiveAndEnabled || player.renderMode != mode || player.Texture is not { } picture || textures.Get(picture) is not { } gpu)
            {
                continue;
            }
            var (x, y, w, h) = VideoFit.Place(picture.Width, picture.Height, width, height, player.aspectRatio);
            Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, picture.Width, picture.Height), new Rectangle(x, y, w, h), Vector2.Zero, 0, Color.White);
        }

        players.Clear();
    }
}
