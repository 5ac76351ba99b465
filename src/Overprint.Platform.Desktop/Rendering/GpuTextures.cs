using Raylib_cs;
using EngineTexture = Overprint.Platform.Rendering.Texture;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// Engine textures uploaded once and kept on the GPU; a texture is uploaded again only when its pixels
/// change (its version moves). Decoded pixels with their smaller levels go up as they are; a texture whose pixels
/// keep changing is updated in place without levels. New uploads in one frame stop at <see cref="FrameBudgetBytes"/>
/// (the first always goes), so content with large images appears over a few frames instead of stalling one.
/// Entries of textures the engine has dropped are freed in <see cref="Sweep"/> or <see cref="Keep"/>.
/// </summary>
public sealed class GpuTextures : IDisposable
{
    private readonly GpuResourceCache<EngineTexture, Entry> cache = new(Unload);
    private long uploadedThisFrame;

    public int Count => cache.Count;

    /// <summary>Bytes of new textures uploaded in one frame before the rest wait for the next.</summary>
    public long FrameBudgetBytes { get; set; } = 24L * 1024 * 1024;

    /// <summary>Textures asked for in this frame that wait for a later one.</summary>
    public int Deferred { get; private set; }

    /// <summary>Starts a frame's upload budget.</summary>
    public void BeginFrame()
    {
        uploadedThisFrame = 0;
        Deferred = 0;
    }

    /// <summary>The GPU texture for an engine texture; null when it cannot be decoded or waits for a later frame's budget.</summary>
    public Texture2D? Get(EngineTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var entry = cache.For(texture, out var created);
        if (!created && entry.Version == texture.Version)
        {
            return entry.Valid ? entry.Gpu : null;
        }

        if (!created && entry.Valid && texture.Pixels is not null && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height
            && (entry.Dynamic || entry.Uploads > 0))
        {
            // Pixels that change again (video frames) are written over the same texture, without levels.
            if (!entry.Dynamic)
            {
                Unload(entry);
                entry.Dynamic = true;
                Upload(texture, entry);
            }
            else
            {
                UpdateInPlace(texture, entry);
            }

            return entry.Valid ? entry.Gpu : null;
        }

        var bytes = (long)texture.Width * texture.Height * 4;
        if (uploadedThisFrame > 0 && uploadedThisFrame + bytes > FrameBudgetBytes)
        {
            Deferred++;
            return entry.Valid ? entry.Gpu : null;
        }

        uploadedThisFrame += bytes;
        Unload(entry);
        Upload(texture, entry);
        return entry.Valid ? entry.Gpu : null;
    }

    /// <summary>Frees GPU textures whose engine textures are gone.</summary>
    public void Sweep() => cache.Sweep();

    /// <summary>Frees at once every entry whose owner is not in <paramref name="used"/>.</summary>
    public void Keep(IReadOnlySet<object> used) => cache.Keep(used);

    public void Dispose() => cache.Dispose();

    private static unsafe void Upload(EngineTexture texture, Entry entry)
    {
        entry.Version = texture.Version;
        entry.Uploads++;
        Image image;
        var levels = 1;
        if (texture.Pixels is { } pixels)
        {
            var chain = entry.Dynamic ? null : texture.MipChain;
            levels = chain is null ? 1 : texture.MipLevels;
            // One block for every level, as the GL upload takes them.
            var size = pixels.Length + (chain?.Length ?? 0);
            var data = (byte*)Raylib.MemAlloc((uint)size);
            if (data == null)
            {
                entry.Valid = false;
                return;
            }

            pixels.AsSpan().CopyTo(new Span<byte>(data, pixels.Length));
            chain?.AsSpan().CopyTo(new Span<byte>(data + pixels.Length, chain.Length));
            image = new Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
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
        if (entry.Dynamic)
        {
            Raylib.SetTextureFilter(entry.Gpu, TextureFilter.Bilinear);
        }
        else
        {
            if (levels == 1)
            {
                Raylib.GenTextureMipmaps(ref entry.Gpu);
            }

            Raylib.SetTextureFilter(entry.Gpu, TextureFilter.Trilinear);
        }

        entry.Valid = entry.Gpu.Id != 0;
    }

    private static unsafe void UpdateInPlace(EngineTexture texture, Entry entry)
    {
        entry.Version = texture.Version;
        fixed (byte* data = texture.Pixels)
        {
            Raylib.UpdateTexture(entry.Gpu, data);
        }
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
        public int Uploads;
        public bool Dynamic;
        public bool Valid;
    }
}
