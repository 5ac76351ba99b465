using System.Buffers.Binary;
using Overprint.Platform.Data;

namespace Overprint.Platform.Media;

/// <summary>A sound: its length and, for playback by a backend, its encoded file (WAV or OGG).</summary>
public sealed class AudioClip : Asset
{
    /// <summary>A clip of <paramref name="length"/> seconds with optional encoded data, kept as given (not copied).</summary>
    public AudioClip(string name, float length, ReadOnlyMemory<byte> encoded = default, string? format = null)
    {
        if (!(length >= 0f) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip length is a finite number of seconds.");
        }
        Name = name ?? "";
        Length = length;
        Encoded = encoded;
        Format = format;
    }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>The encoded file, or empty for a silent clip of known length.</summary>
    public ReadOnlyMemory<byte> Encoded { get; }

    /// <summary>"wav" or "ogg", or null.</summary>
    public string? Format { get; }

    /// <summary>Reads a PCM WAV file's length from its header; throws <see cref="InvalidDataException"/> for anything else.</summary>
    /// <remarks>The clip keeps <paramref name="bytes"/>, which must not change afterwards.</remarks>
    public static AudioClip FromWav(ReadOnlyMemory<byte> bytes, string name)
    {
        ReadOnlySpan<byte> b = bytes.Span;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"'{name}' is not a WAV file.");
        }
        int byteRate = 0;
        long dataSize = -1;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            ReadOnlySpan<byte> id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            if (id.SequenceEqual("fmt "u8) && size >= 16 && pos + 8 + 16 <= b.Length)
            {
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(pos + 8 + 8, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataSize = Math.Min(size, (uint)(b.Length - pos - 8));
                break;
            }
            pos += 8 + (int)Math.Min(size + (size & 1), int.MaxValue - 16);
        }
        if (byteRate <= 0 || dataSize < 0)
        {
            throw new InvalidDataException($"'{name}' has no usable format or data chunk.");
        }
        return new AudioClip(name, (float)(dataSize / (double)byteRate), bytes, "wav");
    }
}
