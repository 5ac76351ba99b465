using OpenCvSharp;
using Overprint.Platform.Desktop.Camera;
using Raylib_cs;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// The camera's picture behind the scene: the newest frame goes to the GPU once, when it arrives, and is drawn over
/// the whole window as <see cref="CameraView"/> places it. Needs an open window.
/// </summary>
internal sealed class CameraBackdrop : IDisposable
{
    private readonly Mat rgba = new();
    private Texture2D texture;
    private long uploaded = -1;

    /// <summary>Frames sent to the GPU so far.</summary>
    public int Uploads { get; private set; }

    /// <summary>Whether a frame has been uploaded.</summary>
    public bool HasPicture => texture.Id != 0;

    /// <summary>Uploads <paramref name="frame"/> unless it is the one uploaded last.</summary>
    public unsafe void Show(CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Sequence == uploaded && texture.Id != 0)
        {
            return;
        }

        var image = frame.Image;
        if (texture.Id == 0 || texture.Width != image.Width || texture.Height != image.Height)
        {
            if (texture.Id != 0)
            {
                Raylib.UnloadTexture(texture);
            }

            var blank = Raylib.GenImageColor(image.Width, image.Height, Color.Black);
            texture = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }

        Cv2.CvtColor(image, rgba, image.Channels() switch
        {
            1 => ColorConversionCodes.GRAY2RGBA,
            4 => ColorConversionCodes.BGRA2RGBA,
            _ => ColorConversionCodes.BGR2RGBA,
        });
        Raylib.UpdateTexture(texture, (void*)rgba.Data);
        uploaded = frame.Sequence;
        Uploads++;
    }

    /// <summary>Draws the last uploaded frame where <paramref name="view"/> puts it.</summary>
    public void Draw(CameraView view)
    {
        if (texture.Id == 0)
        {
            return;
        }

        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        Raylib.DrawTexturePro(texture, source, new Rectangle(view.X, view.Y, view.Width, view.Height), System.Numerics.Vector2.Zero, 0, Color.White);
    }

    public void Dispose()
    {
        if (texture.Id != 0)
        {
            Raylib.UnloadTexture(texture);
            texture = default;
        }

        rgba.Dispose();
    }
}
