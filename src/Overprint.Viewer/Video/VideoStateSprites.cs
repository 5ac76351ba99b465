using System.Numerics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;

namespace Overprint.Viewer.Video;

/// <summary>
/// The video controls' symbols, drawn in code: a white play triangle, pause bars, rewind and forward arrows, each on
/// a dark round plate so that they read over any picture. A control's colour tints and fades them.
/// </summary>
internal static class VideoStateSprites
{
    /// <summary>Shown while the video is paused: pressing it plays.</summary>
    public const string Play = "VideoStates/VideoState_Play";

    /// <summary>Shown while the video plays: pressing it pauses.</summary>
    public const string Pause = "VideoStates/VideoState_Pause";

    /// <summary>The overlay's ten seconds back.</summary>
    public const string Rewind = "VideoStates/VideoState_Rewind";

    /// <summary>The overlay's ten seconds on.</summary>
    public const string Forward = "VideoStates/VideoState_Forward";

    private const int Size = 128;

    /// <summary>Registers the four symbols in <paramref name="resources"/>.</summary>
    public static void Register(ResourceRegistry resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.Register(Play, Draw(Play, p => Triangle(p, new(46, 36), new(46, 92), new(94, 64))));
        resources.Register(Pause, Draw(Pause, p => Box(p, 42, 38, 58, 90) || Box(p, 70, 38, 86, 90)));
        resources.Register(Rewind, Draw(Rewind, p => Triangle(p, new(62, 40), new(62, 88), new(30, 64)) || Triangle(p, new(94, 40), new(94, 88), new(62, 64))));
        resources.Register(Forward, Draw(Forward, p => Triangle(p, new(34, 40), new(34, 88), new(66, 64)) || Triangle(p, new(66, 40), new(66, 88), new(98, 64))));
    }

    private static Sprite Draw(string name, Func<Vector2, bool> symbol)
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var i = ((y * Size) + x) * 4;
                var plate = Vector2.Distance(p, new Vector2(Size / 2f)) <= (Size / 2f) - 2;
                if (symbol(p))
                {
                    pixels[i] = pixels[i + 1] = pixels[i + 2] = pixels[i + 3] = 255;
                }
                else if (plate)
                {
                    (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)20, (byte)24, (byte)32, (byte)170);
                }
            }
        }

        var texture = new Texture(Size, Size) { Name = name };
        texture.SetPixels(pixels);
        return new Sprite(texture) { Name = name };
    }

    private static bool Box(Vector2 p, float x0, float y0, float x1, float y1) => p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;

    private static bool Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => ((p.X - b.X) * (a.Y - b.Y)) - ((a.X - b.X) * (p.Y - b.Y));
        var d1 = Side(p, a, b);
        var d2 = Side(p, b, c);
        var d3 = Side(p, c, a);
        var negative = d1 < 0 || d2 < 0 || d3 < 0;
        var positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }
}
