using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace Overprint.Content.Models;

/// <summary>
/// Copies glTF accessors into arrays. Tightly packed float and integer data, which is what exporters
/// write, is copied straight from the buffer; anything else goes element by element through SharpGLTF.
/// </summary>
internal static class AccessorData
{
    /// <summary>
    /// Refuses any accessor whose items do not all lie inside its buffer view (or that claims more items than a mesh
    /// may have), rather than let it be read short or clamped.
    /// </summary>
    public static void CheckFit(ModelRoot model, string name)
    {
        foreach (var accessor in model.LogicalAccessors)
        {
            var count = (long)accessor.Count;
            if (count < 0 || count > GltfImporter.MaxElements)
            {
                throw new InvalidDataException($"'{name}': accessor {accessor.LogicalIndex} claims {accessor.Count} items, more than the limit of {GltfImporter.MaxElements}");
            }

            if (count == 0 || accessor.SourceBufferView is not { } view)
            {
                continue;
            }

            long item = ItemBytes(accessor);
            long stride = view.ByteStride == 0 ? item : view.ByteStride;
            var needed = accessor.ByteOffset + ((count - 1) * stride) + item;
            if (accessor.ByteOffset < 0 || needed > view.Content.Count)
            {
                throw new InvalidDataException($"'{name}': accessor {accessor.LogicalIndex} ({accessor.Count} items) does not fit its buffer view of {view.Content.Count} bytes");
            }
        }
    }

    private static long ItemBytes(Accessor accessor)
    {
        var components = accessor.Dimensions switch
        {
            DimensionType.SCALAR => 1,
            DimensionType.VEC2 => 2,
            DimensionType.VEC3 => 3,
            DimensionType.VEC4 => 4,
            DimensionType.MAT2 => 4,
            DimensionType.MAT3 => 9,
            _ => 16,
        };
        var size = accessor.Encoding switch
        {
            EncodingType.BYTE or EncodingType.UNSIGNED_BYTE => 1,
            EncodingType.SHORT or EncodingType.UNSIGNED_SHORT => 2,
            _ => 4,
        };
        return components * size;
    }

    public static Vector3[] Vectors3(Accessor accessor) =>
        Raw<Vector3>(accessor, DimensionType.VEC3) ?? [.. accessor.AsVector3Array()];

    public static Vector2[] Vectors2(Accessor accessor) =>
        Raw<Vector2>(accessor, DimensionType.VEC2) ?? [.. accessor.AsVector2Array()];

    /// <summary>Vertex indices of a primitive, or its implicit 0..n-1 when it has no index accessor.</summary>
    public static int[] Indices(MeshPrimitive primitive, int vertexCount)
    {
        var accessor = primitive.IndexAccessor;
        if (accessor is null)
        {
            // Non-indexed triangles: every three vertices in order make one.
            return Enumerable.Range(0, vertexCount).ToArray();
        }

        if (accessor.IsSparse || accessor.Dimensions != DimensionType.SCALAR)
        {
            return primitive.GetIndices().Select(i => (int)i).ToArray();
        }

        var bytes = Packed(accessor, accessor.Encoding switch
        {
            EncodingType.UNSIGNED_INT => 4,
            EncodingType.UNSIGNED_SHORT => 2,
            EncodingType.UNSIGNED_BYTE => 1,
            _ => 0,
        });
        if (bytes is null)
        {
            return primitive.GetIndices().Select(i => (int)i).ToArray();
        }

        var span = bytes.Value.Span;
        var result = new int[accessor.Count];
        switch (accessor.Encoding)
        {
            case EncodingType.UNSIGNED_INT:
                var wide = MemoryMarshal.Cast<byte, uint>(span);
                for (var i = 0; i < result.Length; i++)
                {
                    // Past int.MaxValue is out of range whatever the mesh; it becomes negative and fails the range check.
                    result[i] = unchecked((int)wide[i]);
                }

                break;
            case EncodingType.UNSIGNED_SHORT:
                var narrow = MemoryMarshal.Cast<byte, ushort>(span);
                for (var i = 0; i < result.Length; i++)
                {
                    result[i] = narrow[i];
                }

                break;
            default:
                for (var i = 0; i < result.Length; i++)
                {
                    result[i] = span[i];
                }

                break;
        }

        return result;
    }

    private static T[]? Raw<T>(Accessor accessor, DimensionType dimensions)
        where T : unmanaged
    {
        if (accessor.IsSparse || accessor.Dimensions != dimensions || accessor.Encoding != EncodingType.FLOAT || accessor.Normalized)
        {
            return null;
        }

        return Packed(accessor, Marshal.SizeOf<T>()) is { } bytes ? MemoryMarshal.Cast<byte, T>(bytes.Span).ToArray() : null;
    }

    // The accessor's bytes when its elements lie back to back inside its buffer view.
    private static ReadOnlyMemory<byte>? Packed(Accessor accessor, int elementSize)
    {
        if (elementSize == 0 || accessor.SourceBufferView is not { } view)
        {
            return null;
        }

        var stride = view.ByteStride;
        var length = (long)accessor.Count * elementSize;
        var content = view.Content;
        if ((stride != 0 && stride != elementSize) || accessor.ByteOffset < 0 || accessor.ByteOffset + length > content.Count)
        {
            return null;
        }

        return content.AsMemory(accessor.ByteOffset, (int)length);
    }
}
