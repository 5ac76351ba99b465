using System.Runtime.InteropServices;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// The few GL calls a texture needs to go up a band of rows at a time (Raylib updates only a texture's first level):
/// storage for every level first, then rows of any level. Called on the thread that owns the window's context.
/// </summary>
internal static class GlTextureSlices
{
    private const int Texture2D = 0x0DE1;
    private const int Rgba = 0x1908;
    private const int Rgba8 = 0x8058;
    private const int UnsignedByte = 0x1401;
    private const int UnpackAlignment = 0x0CF5;
    private const int MaxLevel = 0x813D;

    private static bool? available;
    private static unsafe delegate* unmanaged<int, int, int, int, int, void> storage;

    /// <summary>Whether the GL library answers; when it does not, textures go up whole as before.</summary>
    public static bool Available
    {
        get
        {
            if (available is null)
            {
                try
                {
                    available = NativeLibrary.TryLoad("libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, "glTexSubImage2D", out _);
                    if (available.Value && NativeLibrary.TryGetExport(gl, "glTexStorage2D", out var texStorage))
                    {
                        unsafe
                        {
                            storage = (delegate* unmanaged<int, int, int, int, int, void>)texStorage;
                        }
                    }
                }
                catch (DllNotFoundException)
                {
                    available = false;
                }
            }

            return available.Value;
        }
    }

    /// <summary>A new texture with room for <paramref name="levels"/> levels of RGBA and no pixels yet; 0 on failure.</summary>
    public static unsafe uint Create(int width, int height, int levels)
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
            storage(Texture2D, levels, Rgba8, width, height);
        }
        else
        {
            for (var level = 0; level < levels; level++)
            {
                glTexImage2D(Texture2D, level, Rgba8, width, height, 0, Rgba, UnsignedByte, null);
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
