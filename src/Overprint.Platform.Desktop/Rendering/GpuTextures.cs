using System.Diagnostics;
using Overprint.Platform.Rendering;
using Raylib_cs;
using EngineTexture = Overprint.Platform.Rendering.Texture;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// Engine textures uploaded once and kept on the GPU; a texture is uploaded again only when its pixels
/// change (its version moves). Decoded pixels with their smaller levels, and block-compressed levels, go up as they
/// are (blocks unpacked first on a GPU that cannot read them); a texture whose pixels
/// keep changing is updated in place without levels. New uploads in one frame stop at <see cref="FrameBudgetBytes"/> or
/// <see cref="FrameBudgetTime"/>, whichever comes first (the first always goes); a decoded image larger than what is left goes up in bands of rows over the next frames and is
/// drawn once whole, so content with large images appears a few frames later instead of stalling one.
/// Entries of textures the engine has dropped are freed in <see cref="Sweep"/> or <see cref="Keep"/>.
/// </summary>
public sealed class GpuTextures : IDisposable
{
    private readonly GpuResourceCache<EngineTexture, Entry> cache = new(Unload);
    // Rows go up in writes of at most this much, so the time budget is looked at often enough to hold.
    private const int SliceBytes = 512 * 1024;

    private long uploadedThisFrame;
    private long frameStart;

    public int Count => cache.Count;

    /// <summary>Bytes of new textures uploaded in one frame before the rest wait for the next.</summary>
    public long FrameBudgetBytes { get; set; } = 4L * 1024 * 1024;

    /// <summary>
    /// Time spent uploading new textures in one frame before the rest wait for the next. Bytes alone do not bound a frame:
    /// the same upload takes several times longer when the machine's cores are busy with other work.
    /// </summary>
    public TimeSpan FrameBudgetTime { get; set; } = TimeSpan.FromMilliseconds(6);

    /// <summary>Textures asked for in this frame that wait for a later one.</summary>
    public int Deferred { get; private set; }

    /// <summary>Starts a frame's upload budget.</summary>
    public void BeginFrame()
    {
        uploadedThisFrame = 0;
        frameStart = Stopwatch.GetTimestamp();
        Deferred = 0;
    }

    /// <summary>The GPU texture for an engine texture; null when it cannot be decoded or waits for a later frame's budget.</summary>
    public Texture2D? Get(EngineTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var entry = cache.For(texture, out var created);
        if (!created && entry.Version == texture.Version && !entry.StorageWaiting)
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

        if (texture.Blocks is not null && !GlTextureSlices.ReadsBlocks)
        {
            // A GPU that cannot read the blocks gets them unpacked, once.
            var (pixels, chain) = BlockDecoder.DecodeAll(texture);
            texture.SetDecoded(pixels, chain);
        }

        var bytes = texture.Blocks is { } blocks ? blocks.Length
            : texture.Pixels is { } whole ? whole.Length + (long)(texture.MipChain?.Length ?? 0) : (long)texture.Width * texture.Height * 4;
        if (texture.Blocks is not null || (texture.MipChain is not null && bytes > FrameBudgetBytes - uploadedThisFrame && GlTextureSlices.Available))
        {
            // Blocks always go this way (Raylib misjudges their small levels); a decoded image only when too large for what is left
            // of this frame (video frames never are: they have no levels). Its rows go up over the next frames, drawn once whole.
            if (entry.StorageWaiting)
            {
                entry.StorageWaiting = false;
            }
            else if (bytes > FrameBudgetBytes)
            {
                // Making the storage of an image too large for one frame takes milliseconds of its own (fresh pages, the first times in a
                // process): it waits for the next frame rather than join the rest of what content brings in its
                // first (its meshes' uploads), and its rows wait once more if making it spent that frame's time.
                entry.StorageWaiting = true;
                Deferred++;
                return entry.Valid ? entry.Gpu : null;
            }

            Unload(entry);
            StartSlices(texture, entry);
            // Its rows start in the next frame when making it took what was left of this one.
            if (!OutOfTime)
            {
                WriteSlices(texture, entry);
            }

            if (entry.Slicing)
            {
                Deferred++;
                return null;
            }

            return entry.Valid ? entry.Gpu : null;
        }

        if (uploadedThisFrame > 0 && (uploadedThisFrame + bytes > FrameBudgetBytes || OutOfTime))
        {
            Deferred++;
            return entry.Valid ? entry.Gpu : null;
        }

        uploadedThisFrame += bytes;
        Unload(entry);
        Upload(texture, entry);
        return entry.Valid ? entry.Gpu : null;
    }

    /// <summary>
    /// Whether every texel of a texture is opaque enough never to be cut out (alpha of 3 or more in 255), found once per
    /// version of its pixels; false when that is not known (textures that keep changing, PNG pictures still encoded,
    /// blocks that carry alpha). JPEG pictures and BC1 blocks have no alpha.
    /// </summary>
    public bool IsOpaque(EngineTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var entry = cache.For(texture, out _);
        if (entry.OpaqueVersion != texture.Version)
        {
            entry.OpaqueVersion = texture.Version;
            entry.Opaque = !entry.Dynamic && (texture.Blocks is not null ? texture.BlockFormat == TextureBlockFormat.Bc1
                : texture.Pixels is { } pixels ? TexelAlpha.AllAtLeast(pixels, 3)
                : texture.Encoded is not null && texture.EncodedFormat == "jpeg");
        }

        return entry.Opaque;
    }

    /// <summary>Frees GPU textures whose engine textures are gone.</summary>
    public void Sweep() => cache.Sweep();

    /// <summary>Frees at once every entry whose owner is not in <paramref name="used"/>.</summary>
    public void Keep(IReadOnlySet<object> used) => cache.Keep(used);

    public void Dispose() => cache.Dispose();

    private bool OutOfTime => Stopwatch.GetElapsedTime(frameStart) >= FrameBudgetTime;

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
        entry.Levels = texture.Blocks is not null || texture.MipChain is not null ? texture.MipLevels : 1;
        entry.Level = 0;
        entry.Row = 0;
        entry.ChainOffset = 0;
        entry.BlockFormat = texture.Blocks is null ? null : texture.BlockFormat == TextureBlockFormat.Bc1 ? GlTextureSlices.Bc1 : GlTextureSlices.Bc3;
        var id = GlTextureSlices.Create(texture.Width, texture.Height, entry.Levels, entry.BlockFormat);
        var format = entry.BlockFormat switch
        {
            null => PixelFormat.UncompressedR8G8B8A8,
            GlTextureSlices.Bc1 => PixelFormat.CompressedDxt1Rgb,
            _ => PixelFormat.CompressedDxt5Rgba,
        };
        entry.Gpu = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = entry.Levels, Format = format };
        entry.Slicing = id != 0;
    }

    // Bands of rows (of blocks, for blocks), level after level, until this frame's budget is spent (at least one band
    // a frame, so it ends).
    private void WriteSlices(EngineTexture texture, Entry entry)
    {
        var blocks = entry.BlockFormat is not null;
        var rowsPerBand = blocks ? 4 : 1;
        while (entry.Level < entry.Levels && ((uploadedThisFrame < FrameBudgetBytes && !OutOfTime) || uploadedThisFrame == 0))
        {
            var width = Math.Max(1, texture.Width >> entry.Level);
            var height = Math.Max(1, texture.Height >> entry.Level);
            var bandBytes = blocks ? (width + 3) / 4 * (entry.BlockFormat == GlTextureSlices.Bc1 ? 8 : 16) : width * 4;
            var bandCount = (height + rowsPerBand - 1) / rowsPerBand;
            ReadOnlySpan<byte> level = blocks ? texture.Blocks!.Value.Span.Slice(entry.ChainOffset, bandBytes * bandCount)
                : entry.Level == 0 ? texture.Pixels : texture.MipChain.AsSpan(entry.ChainOffset, bandBytes * bandCount);
            var bands = (int)Math.Clamp(Math.Min(FrameBudgetBytes - uploadedThisFrame, SliceBytes) / bandBytes, 1, bandCount - entry.Row);
            var data = level.Slice(entry.Row * bandBytes, bands * bandBytes);
            var y = entry.Row * rowsPerBand;
            var rows = Math.Min(bands * rowsPerBand, height - y);
            if (entry.BlockFormat is { } format)
            {
                GlTextureSlices.WriteBlocks(entry.Gpu.Id, entry.Level, y, width, rows, format, data);
            }
            else
            {
                GlTextureSlices.Write(entry.Gpu.Id, entry.Level, y, width, rows, data);
            }

            uploadedThisFrame += data.Length;
            entry.Row += bands;
            if (entry.Row == bandCount)
            {
                if (entry.Level > 0 || blocks)
                {
                    entry.ChainOffset += bandBytes * bandCount;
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
        if (entry.Levels == 1 && !blocks)
        {
            Raylib.GenTextureMipmaps(ref entry.Gpu);
        }

        Raylib.SetTextureFilter(entry.Gpu, entry.Gpu.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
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
        public int? BlockFormat;
        public bool StorageWaiting;
        public int OpaqueVersion = -1;
        public bool Opaque;
    }
}
