using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

namespace Overprint.Viewer.Persistence;

/// <summary>
/// The record files' binary form: one object graph in the .NET remoting binary format (a header, the library
/// record, the record's class with its members in declared order, the strings, arrays and lists it points at, the
/// end marker). We write it ourselves and read it with System.Formats.Nrbf, which only decodes records and never
/// creates a type that a file names, so a planted file cannot run code.
/// </summary>
internal static class RecordFile
{
    /// <summary>The code library named in the files.</summary>
    public const string LibraryName = "Overprint.Viewer, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>Largest record file read: records are small, and a larger file is not one we wrote for content.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>Most array and list elements one record may hold, all its members together.</summary>
    public const int MaxElements = 1 << 20;

    private const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    /// <summary>The bytes of a file holding <paramref name="record"/>.</summary>
    public static byte[] Encode(SavedRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return Encode(typeof(SavedRecord),
        [
            Member.Text("identifier", record.identifier),
            Member.Text("stringValue", record.stringValue),
            Member.Int("intValue", record.intValue),
            Member.Bool("boolValue", record.boolValue),
        ]);
    }

    /// <summary>The bytes of a file holding <paramref name="record"/>.</summary>
    public static byte[] Encode(SavedArrayRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return Encode(typeof(SavedArrayRecord),
        [
            Member.Text("identifier", record.identifier),
            Member.Texts("stringValue", record.stringValue, list: false),
            Member.Ints("intValue", record.intValue, list: false),
            Member.Bools("boolValue", record.boolValue, list: false),
        ]);
    }

    /// <summary>The bytes of a file holding <paramref name="record"/>.</summary>
    public static byte[] Encode(SavedListRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return Encode(typeof(SavedListRecord),
        [
            Member.Text("identifier", record.identifier),
            Member.Texts("stringList", record.stringList?.ToArray(), list: true),
            Member.Ints("intList", record.intList?.ToArray(), list: true),
            Member.Bools("boolList", record.boolList?.ToArray(), list: true),
        ]);
    }

    /// <summary>
    /// Reads the record in <paramref name="stream"/>. A file that holds another record class throws
    /// <see cref="InvalidCastException"/>; one that is not a record file throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static T Decode<T>(Stream stream)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(stream);
        long fileBytes = stream.CanSeek ? stream.Length - stream.Position : MaxFileBytes;
        if (fileBytes > MaxFileBytes)
        {
            throw new InvalidDataException($"The record file is {fileBytes:N0} bytes; a record file holds at most {MaxFileBytes:N0}.");
        }
        var budget = new ElementBudget(fileBytes);
        ClassRecord root;
        try
        {
            root = NrbfDecoder.Decode(stream, leaveOpen: true) as ClassRecord
                ?? throw new InvalidDataException("The record file does not hold an object.");
        }
        catch (Exception ex) when (ex is SerializationException or NotSupportedException or EndOfStreamException or DecoderFallbackException)
        {
            throw new InvalidDataException($"Not a record file: {ex.Message}", ex);
        }
        if (root.TypeName.FullName != typeof(T).FullName)
        {
            throw new InvalidCastException($"The record file holds {root.TypeName.FullName}, not {typeof(T).FullName}.");
        }
        try
        {
            object result = typeof(T) == typeof(SavedRecord) ? new SavedRecord
            {
                identifier = root.GetString("identifier"),
                stringValue = root.GetString("stringValue"),
                intValue = root.GetInt32("intValue"),
                boolValue = root.GetBoolean("boolValue"),
            }
            : typeof(T) == typeof(SavedArrayRecord) ? new SavedArrayRecord
            {
                identifier = root.GetString("identifier"),
                stringValue = ArrayOf<string?>(budget, root.GetArrayRecord("stringValue")),
                intValue = ArrayOf<int>(budget, root.GetArrayRecord("intValue")),
                boolValue = ArrayOf<bool>(budget, root.GetArrayRecord("boolValue")),
            }
            : typeof(T) == typeof(SavedListRecord) ? new SavedListRecord
            {
                identifier = root.GetString("identifier"),
                stringList = ListOf<string?>(budget, root.GetClassRecord("stringList")),
                intList = ListOf<int>(budget, root.GetClassRecord("intList")),
                boolList = ListOf<bool>(budget, root.GetClassRecord("boolList")),
            }
            : throw new ArgumentException($"{typeof(T).Name} is not a record class.");
            return (T)result;
        }
        catch (Exception ex) when (ex is InvalidOperationException or KeyNotFoundException or SerializationException or InvalidCastException)
        {
            throw new InvalidDataException($"The record file's {typeof(T).Name} is malformed: {ex.Message}", ex);
        }
    }

    private static TItem[]? ArrayOf<TItem>(ElementBudget budget, ArrayRecord? array)
    {
        if (array is null)
        {
            return null;
        }
        // The decoder keeps a run of nulls as one count, so a few bytes can declare billions of elements; the
        // length is checked before the array is made.
        budget.Take(array.Lengths[0], typeof(TItem) == typeof(int) ? sizeof(int) : typeof(TItem) == typeof(bool) ? sizeof(bool) : 0);
        return (TItem[])array.GetArray(typeof(TItem[]));
    }

    private static List<TItem>? ListOf<TItem>(ElementBudget budget, ClassRecord? list)
    {
        if (list is null)
        {
            return null;
        }
        TItem[] items = ArrayOf<TItem>(budget, list.GetArrayRecord("_items")) ?? [];
        int size = list.GetInt32("_size");
        if (size < 0 || size > items.Length)
        {
            throw new InvalidOperationException($"A list claims {size} items but holds {items.Length}.");
        }
        return [.. items.AsSpan(0, size)];
    }

    private static byte[] Encode(Type type, Member[] members)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, new UTF8Encoding(false, true), leaveOpen: true))
        {
            var graph = new GraphWriter(w);
            graph.Header();
            w.Write((byte)RecordKind.BinaryLibrary);
            w.Write(GraphWriter.LibraryId);
            w.Write(LibraryName);
            graph.Class(type.FullName!, members);
            graph.Deferred();
            w.Write((byte)RecordKind.MessageEnd);
        }
        return buffer.ToArray();
    }

    internal static string ListClassName(PrimitiveKind item) => item switch
    {
        PrimitiveKind.Int32 => $"System.Collections.Generic.List`1[[System.Int32, {CoreLibrary}]]",
        PrimitiveKind.Boolean => $"System.Collections.Generic.List`1[[System.Boolean, {CoreLibrary}]]",
        _ => $"System.Collections.Generic.List`1[[System.String, {CoreLibrary}]]",
    };
}
