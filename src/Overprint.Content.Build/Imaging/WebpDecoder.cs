using System.Runtime.InteropServices;

namespace Overprint.Content.Imaging;

/// <summary>
/// Decodes WebP pictures (a model's EXT_texture_webp images) when content is built, through Debian's libwebp
/// (package libwebp7): the reference decoder, kept patched by the distribution, where no managed decoder of the
/// same standing is at hand. The viewer itself never decodes WebP: the build turns such images into texture files.
/// </summary>
internal static class WebpDecoder
{
    private const string Library = "libwebp.so.7";

    /// <summary>Whether <paramref name="bytes"/> start like a WebP file.</summary>
    public static bool IsMatch(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes[8..12].SequenceEqual("WEBP"u8);

    /// <summary>The picture as RGBA8 rows from the top; throws <see cref="InvalidDataException"/> naming <paramref name="name"/> when it does not decode.</summary>
    public static (byte[] Rgba, int Width, int Height) Decode(byte[] webp, string name)
    {
        ArgumentNullException.ThrowIfNull(webp);
        try
        {
            if (WebPGetInfo(webp, (nuint)webp.Length, out var width, out var height) == 0)
            {
                throw new InvalidDataException($"image '{name}' is not a WebP picture that decodes");
            }

            if (width <= 0 || height <= 0 || width > GpuTextureFile.MaxSide || height > GpuTextureFile.MaxSide)
            {
                throw new InvalidDataException($"image '{name}' has an unsupported size {width}x{height}");
            }

            var pixels = WebPDecodeRGBA(webp, (nuint)webp.Length, out width, out height);
            if (pixels == IntPtr.Zero)
            {
                throw new InvalidDataException($"image '{name}' could not be decoded as WebP");
            }

            try
            {
                var rgba = new byte[width * height * 4];
                Marshal.Copy(pixels, rgba, 0, rgba.Length);
                return (rgba, width, height);
            }
            finally
            {
                WebPFree(pixels);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new InvalidDataException($"image '{name}' is WebP, and decoding WebP needs Debian's libwebp7, which is not installed ({e.Message})", e);
        }
    }

    [DllImport(Library)]
    private static extern int WebPGetInfo(byte[] data, nuint size, out int width, out int height);

    [DllImport(Library)]
    private static extern IntPtr WebPDecodeRGBA(byte[] data, nuint size, out int width, out int height);

    [DllImport(Library)]
    private static extern void WebPFree(IntPtr pointer);
}
