using Overprint.Platform.Desktop.Rendering;
using Raylib_cs;
using Xunit;
using EngineTexture = Overprint.Platform.Rendering.Texture;

namespace Overprint.Platform.Desktop.Tests.Rendering;

/// <summary>Decoded images larger than a frame's upload budget go up over several frames and come out whole, levels included.</summary>
public sealed class GpuTexturesTests
{
    private const int Side = 256;
    private static readonly Color Red = new(255, 0, 0, 255);
    private static readonly Color Blue = new(0, 0, 255, 255);

    [Fact]
    public void AnImageOverTheBudget_IsHeldBackUntilWhole_ThenDrawsItsOwnPixelsAtEverySize()
    {
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "gpu textures test");
        try
        {
            using var textures = new GpuTextures { FrameBudgetBytes = 40_000 };
            var small = Decoded(16);
            var large = Decoded(Side);

            textures.BeginFrame();
            // A small image still fits the frame; the large one waits, rather than being drawn in part.
            Assert.NotNull(textures.Get(small));
            Assert.Null(textures.Get(large));
            Assert.Equal(1, textures.Deferred);

            Texture2D? gpu = null;
            var frames = 1;
            while (gpu is null && frames < 100)
            {
                textures.BeginFrame();
                gpu = textures.Get(large);
                frames++;
            }

            Assert.NotNull(gpu);
            // 256 KB of rows and 85 KB of levels at 40 KB a frame.
            Assert.InRange(frames, 8, 12);
            Assert.Equal(0, textures.Deferred);

            var top = Raylib.LoadImageFromTexture(gpu.Value);
            try
            {
                // GL reads rows from the top of the image as it was given.
                AssertColour(Red, Raylib.GetImageColor(top, 10, 10));
                AssertColour(Blue, Raylib.GetImageColor(top, 200, 250));
                AssertColour(Red, Raylib.GetImageColor(top, Side - 1, Side / 2 - 1));
            }
            finally
            {
                Raylib.UnloadImage(top);
            }

            // Drawn at 16x16 the smaller levels are sampled: they must be the image's, not empty.
            var target = Raylib.LoadRenderTexture(16, 16);
            try
            {
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(Color.Black);
                Raylib.DrawTexturePro(gpu.Value, new Rectangle(0, 0, Side, Side), new Rectangle(0, 0, 16, 16), default, 0, Color.White);
                Raylib.EndTextureMode();
                var shown = Raylib.LoadImageFromTexture(target.Texture);
                try
                {
                    // Render targets come back bottom row first.
                    AssertColour(Red, Raylib.GetImageColor(shown, 8, 12));
                    AssertColour(Blue, Raylib.GetImageColor(shown, 8, 3));
                }
                finally
                {
                    Raylib.UnloadImage(shown);
                }
            }
            finally
            {
                Raylib.UnloadRenderTexture(target);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    // Top half red, bottom half blue, with every smaller level made the same way.
    private static EngineTexture Decoded(int side)
    {
        var texture = new EngineTexture(side, side);
        var pixels = Level(side);
        var chain = new List<byte>();
        for (var s = side / 2; s >= 1; s /= 2)
        {
            chain.AddRange(Level(s));
        }

        texture.SetDecoded(pixels, [.. chain]);
        return texture;
    }

    private static byte[] Level(int side)
    {
        var rgba = new byte[side * side * 4];
        for (var i = 0; i < side * side; i++)
        {
            var red = i / side < Math.Max(1, side / 2) && side > 1;
            rgba[i * 4] = (byte)(red ? 255 : 0);
            rgba[i * 4 + 2] = (byte)(red ? 0 : 255);
            rgba[i * 4 + 3] = 255;
        }

        return rgba;
    }

    private static void AssertColour(Color expected, Color actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) < 40 && Math.Abs(expected.G - actual.G) < 40 && Math.Abs(expected.B - actual.B) < 40,
            $"expected {expected.R},{expected.G},{expected.B}, got {actual.R},{actual.G},{actual.B}");
}
