using Raylib_cs;
using EngineTexture = Overprint.Platform.Rendering.Texture;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// Engine textures uploaded once and kept on the GPU; a texture is uploaded again only when its pixels
/// change (its version moves). Entries of textures the engine has dropped are freed in <see cref="Sweep"/>.
/// </summary>
public sealed class GpuTextures : IDisposable
{
    private readonly GpuResourceCache<EngineTexture, Entry> cache = new(Unload);

    public int Count => cache.Count;

    /// <summary>The GPU texture for an engine texture; null when it cannot be decoded.</summary>
    public Texture2D? Get(EngineTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var entry = cache.For(texture, out var created);
        if (created || entry.Version != texture.Version)
        {
            if (!created && entry.Valid && !entry.Mipmapped && texture.Pixels is not null && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
            {
                Refresh(texture, entry);
            }
            else
            {
                // A texture that changes after its first upload (a video) is kept without mipmaps from then on,
                // so each later change is one copy into the same GPU texture.
                var changing = !created && entry.Valid;
                Unload(entry);
                Upload(texture, entry, mipmaps: !changing);
            }
        }

        return entry.Valid ? entry.Gpu : null;
    }

    /// <summary>Frees GPU textures whose engine textures are gone.</summary>
    public void Sweep() => cache.Sweep();

    public void Dispose() => cache.Dispose();

    private static unsafe void Refresh(EngineTexture texture, Entry entry)
    {
        entry.Version = texture.Version;
        fixed (byte* data = texture.Pixels)
        {
            Raylib.UpdateTexture(entry.Gpu, data);
        }
    }

    private static unsafe void Upload(EngineTexture texture, Entry entry, bool mipmaps = true)
    {
        entry.Version = texture.Version;
        Image image;
        if (texture.Pixels is { } pixels)
        {
            fixed (byte* data = pixels)
            {
                var view = new Image
                {
                    Data = data,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                image = Raylib.ImageCopy(view);
            }
        }
        else if (texture.Encoded is { } encoded && DeskBackdrop.PictureType(encoded) is { } kind)
        {
            image = Raylib.LoadImageFromMemory(kind, encoded);
        }
        else
        {
            entry.Valid = false;
            return;
        }

        if (!Raylib.IsImageValid(image))
        {
            entry.Valid = false;
            return;
        }

        entry.Gpu = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        entry.Mipmapped = mipmaps;
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref entry.Gpu);
            Raylib.SetTextureFilter(entry.Gpu, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(entry.Gpu, TextureFilter.Bilinear);
        }
        entry.Valid = entry.Gpu.Id != 0;
    }

    private static void Unload(Entry entry)
    {
        if (entry.Valid)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }

        entry.Valid = false;
    }

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public bool Valid;
        public bool Mipmapped;
    }
}
