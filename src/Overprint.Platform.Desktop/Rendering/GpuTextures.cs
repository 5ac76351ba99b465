using Raylib_cs;
using EngineTexture = Overprint.Platform.Rendering.Texture;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// Engine textures uploaded once and kept on the GPU; a texture is uploaded again only when its pixels
/// change (its version moves). Decoded pixels with their smaller levels go up as they are; a texture whose pixels
/// keep changing is updated in place without levels. New uploads in one frame stop at <see cref="FrameBudgetBytes"/>
/// (the first always goes); a decoded image larger than what is left goes up in bands of rows over the next frames and is
/// drawn once whole, so content with large images appears a few frames later instead of stalling one.
/// Entries of textures the engine has dropped are freed in <see cref="Sweep"/> or <see cref="Keep"/>.
/// </summary>
public sealed class GpuTextures : IDisposable
{
    private readonly GpuResourceCache<EngineTexture, Entry> cache = new(Unload);
    private long uploadedThisFrame;

    public int Count => cache.Count;

    /// <summary>Bytes of new textures uploaded in one frame before the rest wait for the next.</summary>
    public long FrameBudgetBytes { get; set; } = 4L * 1024 * 1024;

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
            if (entry.Slicing)
            {
                WriteSlices(texture, entry);
                if (entry.Slicing)
                {
                    Deferred++;
                    return null;
                }
            }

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

        var bytes = texture.Pixels is { } whole ? whole.Length + (long)(texture.MipChain?.Length ?? 0) : (long)texture.Width * texture.Height * 4;
        if (texture.MipChain is not null && bytes > FrameBudgetBytes - uploadedThisFrame && GlTextureSlices.Available)
        {
            // A decoded image too large for what is left of this frame (video frames never are: they have no levels): its rows go up over the next frames, drawn once whole.
            Unload(entry);
            StartSlices(texture, entry);
            WriteSlices(texture, entry);
            if (entry.Slicing)
            {
                Deferred++;
                return null;
            }

            return entry.Valid ? entry.Gpu : null;
        }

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

    private static void StartSlices(EngineTexture texture, Entry entry)
    {
        entry.Version = texture.Version;
        entry.Uploads++;
        entry.Levels = texture.MipChain is null ? 1 : texture.MipLevels;
        entry.Level = 0;
        entry.Row = 0;
        entry.ChainOffset = 0;
        var id = GlTextureSlices.Create(texture.Width, texture.Height, entry.Levels);
        entry.Gpu = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = entry.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        entry.Slicing = id != 0;
    }

    // Bands of rows, level after level, until this frame's budget is spent (at least one band a frame, so it ends).
    private void WriteSlices(EngineTexture texture, Entry entry)
    {
        while (entry.Level < entry.Levels && (uploadedThisFrame < FrameBudgetBytes || uploadedThisFrame == 0))
        {
            var width = Math.Max(1, texture.Width >> entry.Level);
            var height = Math.Max(1, texture.Height >> entry.Level);
            var rowBytes = width * 4;
            ReadOnlySpan<byte> level = entry.Level == 0 ? texture.Pixels : texture.MipChain.AsSpan(entry.ChainOffset, rowBytes * height);
            var rows = (int)Math.Clamp((FrameBudgetBytes - uploadedThisFrame) / rowBytes, 1, height - entry.Row);
            GlTextureSlices.Write(entry.Gpu.Id, entry.Level, entry.Row, width, rows, level.Slice(entry.Row * rowBytes, rows * rowBytes));
            uploadedThisFrame += (long)rows * rowBytes;
            entry.Row += rows;
            if (entry.Row == height)
            {
                if (entry.Level > 0)
                {
                    entry.ChainOffset += rowBytes * height;
                }

                entry.Level++;
                entry.Row = 0;
            }
        }

        if (entry.Level < entry.Levels)
        {
            return;
        }

        entry.Slicing = false;
        entry.Valid = true;
        if (entry.Levels == 1)
        {
            Raylib.GenTextureMipmaps(ref entry.Gpu);
        }

        Raylib.SetTextureFilter(entry.Gpu, TextureFilter.Trilinear);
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
        if (entry.Valid || entry.Slicing)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }

        entry.Valid = false;
        entry.Slicing = false;
    }

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public int Uploads;
        public bool Dynamic;
        public bool Valid;
        public bool Slicing;
        public int Levels;
        public int Level;
        public int Row;
        public int ChainOffset;
    }
}
