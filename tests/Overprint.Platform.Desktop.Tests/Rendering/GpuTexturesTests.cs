using Overprint.Platform.Desktop.Rendering;
using TextureBlockFormat = Overprint.Platform.Rendering.TextureBlockFormat;
using Raylib_cs;
using Xunit;
using EngineTexture = Overprint.Platform.Rendering.Texture;

namespace Overprint.Platform.Desktop.Tests.Rendering;

/// <summary>Decoded images and block-compressed ones larger than a frame's upload budget go up over several frames and come out whole, levels included.</summary>
[Collection(RaylibWindow.Name)]
[Trait("Category", RaylibWindow.Category)]
public sealed class GpuTexturesTests
{
    private const int Side = 256;
    private static readonly Color Red = new(255, 0, 0, 255);
    private static readonly Color Blue = new(0, 0, 255, 255);

    [Fact]
    public void AnImageOverTheBudget_IsHeldBackUntilWhole_ThenDrawsItsOwnPixelsAtEverySize()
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

    [Fact]
    public void AFrameOutOfUploadTime_StopsAfterOneWrite_WhateverItsBytesAllow()
    {
        // 1024x1024 (4 MB and 1.3 MB of levels) against 4 MB a frame: in about two frames while time allows, and in
        // writes of 512 KB or less, one a frame, when every frame is already out of time. Either way its storage is
        // not made in the frame it is first asked for (content's first, with its meshes' uploads) but in the next, and
        // out of time that frame writes no rows.
        Assert.InRange(FramesToWhole(new GpuTextures { FrameBudgetTime = TimeSpan.FromMinutes(1) }, 1024), 3, 4);
        Assert.InRange(FramesToWhole(new GpuTextures { FrameBudgetTime = TimeSpan.Zero }, 1024), 20, 22);
    }

    private static int FramesToWhole(GpuTextures textures, int side)
    {
        using (textures)
        {
            var texture = Decoded(side);
            var frames = 0;
            while (frames < 100)
            {
                textures.BeginFrame();
                frames++;
                if (textures.Get(texture) is { } gpu)
                {
                    Assert.Equal(side, gpu.Width);
                    return frames;
                }
            }

            return frames;
        }
    }

    [Theory]
    [InlineData(TextureBlockFormat.Bc1, PixelFormat.CompressedDxt1Rgb)]
    [InlineData(TextureBlockFormat.Bc3, PixelFormat.CompressedDxt5Rgba)]
    public void BlocksOverTheBudget_GoUpAsTheyAreInBands_ThenDrawTheirOwnColoursAtEverySize(TextureBlockFormat format, PixelFormat onGpu)
    {
        using var textures = new GpuTextures { FrameBudgetBytes = 4_000 };
        var texture = Blocks(format);
        Texture2D? gpu = null;
        var frames = 0;
        while (gpu is null && frames < 100)
        {
            textures.BeginFrame();
            gpu = textures.Get(texture);
            frames++;
        }

        Assert.NotNull(gpu);
        // About 44 KB (BC1) or 87 KB (BC3) of blocks at 4 KB a frame: in bands, not in one go.
        Assert.InRange(frames, format == TextureBlockFormat.Bc1 ? 10 : 20, format == TextureBlockFormat.Bc1 ? 13 : 24);
        Assert.Equal(onGpu, gpu.Value.Format);
        Assert.Equal(9, gpu.Value.Mipmaps);

        // Render targets come back bottom row first: the image's top is at the bottom.
        var full = Drawn(gpu.Value, Side);
        AssertColour(Red, full[(10, Side - 11)]);
        AssertColour(Blue, full[(200, 5)]);
        AssertColour(Red, full[(Side - 1, Side / 2)]);
        var small = Drawn(gpu.Value, 16);
        AssertColour(Red, small[(8, 12)]);
        AssertColour(Blue, small[(8, 3)]);
    }

    private static Dictionary<(int X, int Y), Color> Drawn(Texture2D texture, int size)
    {
        var target = Raylib.LoadRenderTexture(size, size);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, Side, Side), new Rectangle(0, 0, size, size), default, 0, Color.White);
            Raylib.EndTextureMode();
            var shown = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                var colours = new Dictionary<(int X, int Y), Color>();
                for (var y = 0; y < size; y++)
                {
                    for (var x = 0; x < size; x++)
                    {
                        colours[(x, y)] = Raylib.GetImageColor(shown, x, y);
                    }
                }

                return colours;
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

    // Top half red, bottom half blue at every level, each block one colour: 5:6:5 endpoints alike, every index 0.
    private static EngineTexture Blocks(TextureBlockFormat format)
    {
        var levels = EngineTexture.LevelCount(Side, Side);
        var bytes = new List<byte>();
        for (var level = 0; level < levels; level++)
        {
            var side = Side >> level;
            var across = (side + 3) / 4;
            for (var by = 0; by < across; by++)
            {
                for (var bx = 0; bx < across; bx++)
                {
                    if (format == TextureBlockFormat.Bc3)
                    {
                        bytes.AddRange([255, 255, 0, 0, 0, 0, 0, 0]);
                    }

                    var colour = by * 4 < Math.Max(1, side / 2) ? (ushort)0xF800 : (ushort)0x001F;
                    bytes.AddRange([(byte)colour, (byte)(colour >> 8), (byte)colour, (byte)(colour >> 8), 0, 0, 0, 0]);
                }
            }
        }

        return EngineTexture.FromBlocks(format, Side, Side, levels, bytes.ToArray());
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
