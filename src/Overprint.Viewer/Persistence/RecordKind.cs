namespace Overprint.Viewer.Persistence;

/// <summary>The record types of the binary format that record files use.</summary>
internal enum RecordKind : byte
{
    SerializedStreamHeader = 0,
    SystemClassWithMembersAndTypes = 4,
    ClassWithMembersAndTypes = 5,
    BinaryObjectString = 6,
    MemberReference = 9,
    ObjectNull = 10,
    MessageEnd = 11,
    BinaryLibrary = 12,
    ArraySinglePrimitive = 15,
    ArraySingleString = 17,
}
