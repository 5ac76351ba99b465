/*
 * Writes an object graph as records in the .NET binary serialization layout. The caller runs
 * Header, Class and Deferred in that order on one writer. Class writes plain values and strings in
 * place, but for an array or list it writes just a reference and queues the content, which
 * Deferred later writes out. Both stages draw ids from the same counter, so the order of writing
 * decides the numbering.
 */
namespace Overprint.Viewer.Persistence;

/// <summary>
/// Writes one object graph: the root class record first, then, in the order they were referred to, the arrays
/// and lists that its members point at (object ids: 1 the root, 2 the library, then counting up).
/// </summary>
internal sealed class GraphWriter
{
    public const int LibraryId = 2;

    private const int RootId = 1;

    private readonly BinaryWriter w;
    /// <summary>
    /// First in, first out, so that the records follow in the order in which their ids were handed
    /// out.
    /// </summary>
    private readonly Queue<(int Id, Member Member)> deferred = new();
    /// <summary>
    /// The first free id is 3, after the root and the library. Strings, arrays and lists take the
    /// next one as they come; nulls and primitives take none.
    /// </summary>
    private int nextId = LibraryId + 1;

    public GraphWriter(BinaryWriter writer) => w = writer;

    public void Header()
    {
        w.Write((byte)RecordKind.SerializedStreamHeader);
        // Must be the id that Class gives its record, since a reader finds the root of the graph
        // by it.
        w.Write(RootId);
        w.Write(-1);
        w.Write(1);
        w.Write(0);
    }

    public void Class(string className, Member[] members)
    {
        w.Write((byte)RecordKind.ClassWithMembersAndTypes);
        w.Write(RootId);
        w.Write(className);
        w.Write(members.Length);
        // The layout goes by column: all names, all binary types, all extra type details, the
        // library id, then all values. The loops therefore cannot be merged, and each must keep
        // the order of members.
        foreach (Member m in members)
        {
            w.Write(m.Name);
        }
        foreach (Member m in members)
        {
            // Binary types: 0 primitive, 1 string, 3 system class, 6 string array, 7 primitive array.
            w.Write((byte)(m.List ? 3 : m.Many ? (m.Kind == PrimitiveKind.String ? 6 : 7) : m.Kind == PrimitiveKind.String ? 1 : 0));
        }
        foreach (Member m in members)
        {
            // A list adds its class name, and a primitive or primitive array its kind byte.
            // Strings and string arrays add nothing, as their binary type already says it all.
            if (m.List)
            {
                w.Write(RecordFile.ListClassName(m.Kind));
            }
            else if (m.Kind != PrimitiveKind.String)
            {
                w.Write((byte)m.Kind);
            }
        }
        w.Write(LibraryId);
        foreach (Member m in members)
        {
            Value(m);
        }
    }

    public void Deferred()
    {
        while (deferred.TryDequeue(out (int Id, Member Member) next))
        {
            if (next.Member.List)
            {
                ListObject(next.Id, next.Member);
            }
            else
            {
                ArrayObject(next.Id, next.Member);
            }
        }
    }

    private void Value(Member m)
    {
        // Primitives go out bare, without a record kind, because the type columns have already
        // declared them. The boxed value must have exactly the declared type, or the cast throws.
        if (!m.Many && m.Kind == PrimitiveKind.Int32)
        {
            w.Write((int)m.Value!);
        }
        else if (!m.Many && m.Kind == PrimitiveKind.Boolean)
        {
            w.Write((bool)m.Value!);
        }
        else if (!m.Many)
        {
            String((string?)m.Value);
        }
        else if (m.Value is null)
        {
            w.Write((byte)RecordKind.ObjectNull);
        }
        else
        {
            // The id is reserved now and its record written later. For a text, an int array and
            // another text, the ids are 3, 4 and 5, yet record 4 comes after the whole class
            // record.
            int id = nextId++;
            w.Write((byte)RecordKind.MemberReference);
            w.Write(id);
            deferred.Enqueue((id, m));
        }
    }

    private void String(string? value)
    {
        if (value is null)
        {
            w.Write((byte)RecordKind.ObjectNull);
            return;
        }
        w.Write((byte)RecordKind.BinaryObjectString);
        w.Write(nextId++);
        w.Write(value);
    }

    // A list is its items array (exactly as long as the list), its size and a version of 0.
    private void ListObject(int id, Member m)
    {
        w.Write((byte)RecordKind.SystemClassWithMembersAndTypes);
        w.Write(id);
        w.Write(RecordFile.ListClassName(m.Kind));
        w.Write(3);
        w.Write("_items");
        w.Write("_size");
        w.Write("_version");
        // The types of the three fields: an array for the items, then two primitives. The kind
        // bytes that follow match them, and a string array again has none.
        w.Write((byte)(m.Kind == PrimitiveKind.String ? 6 : 7));
        w.Write((byte)0);
        w.Write((byte)0);
        if (m.Kind != PrimitiveKind.String)
        {
            w.Write((byte)m.Kind);
        }
        w.Write((byte)PrimitiveKind.Int32);
        w.Write((byte)PrimitiveKind.Int32);
        // For list 3 holding 7 and 8, this writes a reference to 4, size 2 and version 0, then
        // queues the array as 4. Deferred is still draining the queue and picks it up; with List
        // turned off it goes to ArrayObject.
        int items = nextId++;
        w.Write((byte)RecordKind.MemberReference);
        w.Write(items);
        w.Write(((Array)m.Value!).Length);
        w.Write(0);
        deferred.Enqueue((items, m with { List = false }));
    }

    private void ArrayObject(int id, Member m)
    {
        var array = (Array)m.Value!;
        w.Write((byte)(m.Kind == PrimitiveKind.String ? RecordKind.ArraySingleString : RecordKind.ArraySinglePrimitive));
        w.Write(id);
        w.Write(array.Length);
        switch (array)
        {
            // Each text is a full record with its own id, or a null record, so no kind byte
            // precedes them. Primitive arrays write the kind once and then the bare values; an
            // empty one ends after the kind.
            case string?[] texts:
                foreach (string? t in texts)
                {
                    String(t);
                }
                break;
            case int[] ints:
                w.Write((byte)PrimitiveKind.Int32);
                foreach (int i in ints)
                {
                    w.Write(i);
                }
                break;
            case bool[] bools:
                w.Write((byte)PrimitiveKind.Boolean);
                foreach (bool b in bools)
                {
                    w.Write(b);
                }
                break;
        }
    }
}
