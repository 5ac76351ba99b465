using System.Runtime.InteropServices;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// The few GL calls a texture needs to go up a band of rows at a time (Raylib updates only a texture's first level):
/// storage for every level first, then rows of any level, as RGBA or as S3TC blocks (BC1, BC3), which Raylib sizes
/// wrongly for levels narrower than a block. Called on the thread that owns the window's context.
/// </summary>
internal static class GlTextureSlices
{
    private const int Texture2D = 0x0DE1;
    private const int Rgba = 0x1908;
    private const int Rgba8 = 0x8058;
    private const int UnsignedByte = 0x1401;
    private const int UnpackAlignment = 0x0CF5;
    private const int MaxLevel = 0x813D;
    private const int NumExtensions = 0x821D;
    private const int Extensions = 0x1F03;

    /// <summary>GL's internal format for opaque BC1 (DXT1) blocks.</summary>
    public const int Bc1 = 0x83F0;

    /// <summary>GL's internal format for BC3 (DXT5) blocks.</summary>
    public const int Bc3 = 0x83F3;

    private static bool? available;
    private static bool? readsBlocks;
    private static unsafe delegate* unmanaged<int, int, int, int, int, void> storage;
    private static unsafe delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> compressedSubImage;
    private static unsafe delegate* unmanaged<int, int, int, int, int, int, int, void*, void> compressedImage;
    private static unsafe delegate* unmanaged<int, uint, byte*> stringAt;

    /// <summary>Whether the GL library answers; when it does not, textures go up whole as before.</summary>
    public static bool Available
    {
        get
        {
            if (available is null)
            {
                available = GlLibrary.Export("glTexSubImage2D") != 0;
                if (available.Value)
                {
                    unsafe
                    {
                        storage = (delegate* unmanaged<int, int, int, int, int, void>)GlLibrary.Export("glTexStorage2D");
                        var sub = GlLibrary.Export("glCompressedTexSubImage2D");
                        var whole = GlLibrary.Export("glCompressedTexImage2D");
                        if (sub != 0 && whole != 0)
                        {
                            compressedSubImage = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)sub;
                            compressedImage = (delegate* unmanaged<int, int, int, int, int, int, int, void*, void>)whole;
                        }

                        stringAt = (delegate* unmanaged<int, uint, byte*>)GlLibrary.Export("glGetStringi");
                    }
                }
            }

            return available.Value;
        }
    }

    /// <summary>Whether the context takes S3TC blocks as they are; asked once, with the window's context current.</summary>
    public static unsafe bool ReadsBlocks
    {
        get
        {
            if (readsBlocks is null)
            {
                readsBlocks = Available && compressedSubImage is not null && HasExtension("GL_EXT_texture_compression_s3tc");
            }

            return readsBlocks.Value;
        }
    }

    /// <summary>A new texture with room for <paramref name="levels"/> levels of RGBA, or of <paramref name="blockFormat"/> blocks, and no pixels yet; 0 on failure.</summary>
    public static unsafe uint Create(int width, int height, int levels, int? blockFormat = null)
    {
        uint id = 0;
        glGenTextures(1, &id);
        if (id == 0)
        {
            return 0;
        }

        glBindTexture(Texture2D, id);
        if (storage is not null)
        {
            // Every level in one allocation; defining them one by one makes GL move the levels already there.
            storage(Texture2D, levels, blockFormat ?? Rgba8, width, height);
        }
        else
        {
            for (var level = 0; level < levels; level++)
            {
                if (blockFormat is { } format)
                {
                    compressedImage(Texture2D, level, format, width, height, 0, BlockBytes(format, width, height), null);
                }
                else
                {
                    glTexImage2D(Texture2D, level, Rgba8, width, height, 0, Rgba, UnsignedByte, null);
                }

                width = Math.Max(1, width / 2);
                height = Math.Max(1, height / 2);
            }

            glTexParameteri(Texture2D, MaxLevel, levels - 1);
        }

        glBindTexture(Texture2D, 0);
        return id;
    }

    /// <summary>Writes <paramref name="rows"/> rows of a level, from row <paramref name="y"/>, out of tightly packed RGBA.</summary>
    public static unsafe void Write(uint id, int level, int y, int width, int rows, ReadOnlySpan<byte> rgba)
    {
        fixed (byte* data = rgba)
        {
            glBindTexture(Texture2D, id);
            glPixelStorei(UnpackAlignment, 1);
            glTexSubImage2D(Texture2D, level, 0, y, width, rows, Rgba, UnsignedByte, data);
            glBindTexture(Texture2D, 0);
        }
    }

    /// <summary>
    /// Writes rows of a level as <paramref name="blockFormat"/> blocks, from row <paramref name="y"/> (a multiple of 4);
    /// <paramref name="rows"/> is a multiple of 4 or reaches the level's last row.
    /// </summary>
    public static unsafe void WriteBlocks(uint id, int level, int y, int width, int rows, int blockFormat, ReadOnlySpan<byte> blocks)
    {
        fixed (byte* data = blocks)
        {
            glBindTexture(Texture2D, id);
            compressedSubImage(Texture2D, level, 0, y, width, rows, blockFormat, blocks.Length, data);
            glBindTexture(Texture2D, 0);
        }
    }

    private static int BlockBytes(int format, int width, int height) => ((width + 3) / 4) * ((height + 3) / 4) * (format == Bc1 ? 8 : 16);

    private static unsafe bool HasExtension(string name)
    {
        if (stringAt is not null)
        {
            var count = 0;
            glGetIntegerv(NumExtensions, &count);
            for (var i = 0; i < count; i++)
            {
                if (Marshal.PtrToStringAnsi((nint)stringAt(Extensions, (uint)i)) == name)
                {
                    return true;
                }
            }
        }

        // A compatibility context also lists them all in one string.
        var all = Marshal.PtrToStringAnsi((nint)glGetString(Extensions));
        return all is not null && all.Split(' ').Contains(name);
    }

    [DllImport("libGL.so.1")]
    private static extern unsafe byte* glGetString(int name);

    [DllImport("libGL.so.1")]
    private static extern unsafe void glGetIntegerv(int name, int* value);

    [DllImport("libGL.so.1")]
    private static extern unsafe void glGenTextures(int n, uint* textures);

    [DllImport("libGL.so.1")]
    private static extern void glBindTexture(int target, uint texture);

    [DllImport("libGL.so.1")]
    private static extern unsafe void glTexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels);

    [DllImport("libGL.so.1")]
    private static extern unsafe void glTexSubImage2D(int target, int level, int x, int y, int width, int height, int format, int type, void* pixels);

    [DllImport("libGL.so.1")]
    private static extern void glTexParameteri(int target, int name, int value);

    [DllImport("libGL.so.1")]
    private static extern void glPixelStorei(int name, int value);
}
