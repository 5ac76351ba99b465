/*
 * Finds symbol values by loading the whole file and walking its section headers, resolving each
 * symbol's name through the string table its section links to. Values are returned as stored, so
 * the caller adds the library's load base to get a live address.
 */
using System.Text;

namespace Overprint.Platform.Desktop.Native;

/// <summary>Values of named symbols in an ELF64 file's symbol table.</summary>
internal static class ElfSymbols
{
    /// <summary>
    /// Names that aren't found are simply absent from the result.
    /// </summary>
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var data = File.ReadAllBytes(path);
        // An ELF64 header is 64 bytes, so this length keeps the header reads below in bounds.
        if (data.Length < 64 || data[0] != 0x7f || data[1] != (byte)'E' || data[4] != 2 || data[5] != 1)
        {
            throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
        }

        var sectionOffset = (long)U64(data, 0x28);
        var sectionSize = U16(data, 0x3A);
        var sectionCount = U16(data, 0x3C);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = sectionOffset + (i * sectionSize);
            if (U32(data, header + 4) != 2)
            {
                continue; // not SHT_SYMTAB
            }

            var offset = (long)U64(data, header + 0x18);
            var size = (long)U64(data, header + 0x20);
            var entry = (long)U64(data, header + 0x38);
            // The link field is a section index: link 5 with 64-byte headers gives sectionOffset +
            // 320.
            var strings = sectionOffset + (U32(data, header + 0x28) * sectionSize);
            var stringsOffset = (long)U64(data, strings + 0x18);
            // A zero entry size would never advance; the other bounds admit only whole entries.
            for (var s = offset; entry > 0 && s + entry <= offset + size && s + entry <= data.Length; s += entry)
            {
                var name = Name(data, stringsOffset + U32(data, s));
                if (wanted.Contains(name))
                {
                    // If a name repeats, the later entry wins.
                    found[name] = U64(data, s + 8);
                }
            }
        }

        return found;
    }

    /// <summary>
    /// Stops at the NUL, or at the end of the data.
    /// </summary>
    private static string Name(byte[] data, long at)
    {
        var end = at;
        while (end < data.Length && data[end] != 0)
        {
            end++;
        }

        return Encoding.ASCII.GetString(data, (int)at, (int)(end - at));
    }

    private static ushort U16(byte[] d, long at) => BitConverter.ToUInt16(d, (int)at);

    private static uint U32(byte[] d, long at) => BitConverter.ToUInt32(d, (int)at);

    private static ulong U64(byte[] d, long at) => BitConverter.ToUInt64(d, (int)at);
}
