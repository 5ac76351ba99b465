namespace Overprint.Viewer.Persistence;

/// <summary>The primitive types of the binary format that record files use; <see cref="String"/> marks strings.</summary>
internal enum PrimitiveKind : byte
{
    Boolean = 1,
    Int32 = 8,
    String = 18,
}
