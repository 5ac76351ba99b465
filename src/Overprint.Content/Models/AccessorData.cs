/*
 * Turns the accessors of a glTF document into plain arrays of vectors, floats, matrices and vertex
 * indices. CheckFit has to run over the document before the readers do, because they index into
 * buffer views on the strength of its check. Each reader asks Expect for an AccessorLayout with
 * the right number of components, then either copies the bytes in one go when the layout is packed
 * or goes item by item through Floats or ReadInteger. The item path starts from zeros, fills in
 * the buffer view if there is one and lays the sparse values over the result last. No state is
 * kept between calls, so a layout is worked out anew on each one.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Overprint.Content.Models;

/// <summary>
/// Reads glTF accessors into arrays. Tightly packed floats, which is what exporters write, are copied straight from
/// the buffer; strided, integer (normalised or not), sparse and bufferless accessors are read element by element.
/// </summary>
internal static class AccessorData
{
    /// <summary>
    /// The component type codes that glTF stores in an accessor's componentType. The format defines
    /// no signed 32-bit integer, hence the gap before UnsignedInt.
    /// </summary>
    private const int Byte = 5120;
    private const int UnsignedByte = 5121;
    private const int Short = 5122;
    private const int UnsignedShort = 5123;
    private const int UnsignedInt = 5125;
    private const int Float = 5126;

    /// <summary>
    /// Refuses any accessor whose items do not all lie inside its buffer view (or that claims more items than a mesh
    /// may have), rather than let it be read short or clamped.
    /// </summary>
    public static void CheckFit(GlbDocument model)
    {
        for (var index = 0; index < model.Accessors.Length; index++)
        {
            var accessor = model.Accessors[index];
            // Read from the raw JSON as a 64-bit number, so a count beyond the int range is still
            // compared with the limit as written. A missing, non-numeric or fractional count
            // becomes -1 and is refused below; zero is allowed.
            var count = accessor.ValueKind == JsonValueKind.Object && accessor.TryGetProperty("count", out var declared) && declared.ValueKind == JsonValueKind.Number
                && declared.TryGetInt64(out var number) ? number : -1;
            if (count > GltfImporter.MaxElements)
            {
                throw model.Fault($"accessor {index} claims {count} items, more than the limit of {GltfImporter.MaxElements}");
            }

            if (count < 0)
            {
                throw model.Fault($"accessor {index} has no item count");
            }

            // Every read below relies on this: an accessor's items lie inside its view.
            var layout = Layout(model, index);
            // Only the last item's end needs checking, and it need not be padded to a full stride:
            // three float VEC3s at offset 4 with stride 16 end at 4 + 2 * 16 + 12 = 48, so a view
            // of 48 bytes is enough. The product is taken in 64 bits so that it cannot wrap round
            // to a small number. Empty accessors and those without a buffer view have nothing to
            // fit.
            if (layout.Count > 0 && layout.Bytes is { } content
                && (layout.Offset < 0 || layout.Offset + ((long)(layout.Count - 1) * layout.ElementStride) + (layout.Components * layout.ComponentSize) > content.Length))
            {
                throw model.Fault($"accessor {index} ({count} items) does not fit its buffer view of {content.Length} bytes");
            }
        }
    }

    /// <summary>A VEC3 accessor, its Z negated when <paramref name="mirrorZ"/> (in the same pass as the copy).</summary>
    public static Vector3[] Vectors3(GlbDocument model, int accessor, bool mirrorZ)
    {
        var layout = Expect(model, accessor, 3);
        if (layout.PackedFloats() is { } bytes)
        {
            // The packed slice is exactly Count * 12 bytes long, so the cast yields one vector per
            // item.
            var source = MemoryMarshal.Cast<byte, Vector3>(bytes.Span);
            // Left uninitialised because both branches below write every element.
            var result = GC.AllocateUninitializedArray<Vector3>(source.Length);
            if (mirrorZ)
            {
                for (var i = 0; i < source.Length; i++)
                {
                    var v = source[i];
                    result[i] = new Vector3(v.X, v.Y, -v.Z);
                }
            }
            else
            {
                source.CopyTo(result);
            }

            return result;
        }

        // Floats returns one flat array, so item i has its X, Y and Z at i * 3, i * 3 + 1 and i *
        // 3 + 2.
        var floats = Floats(model, layout);
        var vectors = new Vector3[layout.Count];
        for (var i = 0; i < vectors.Length; i++)
        {
            vectors[i] = new Vector3(floats[i * 3], floats[(i * 3) + 1], mirrorZ ? -floats[(i * 3) + 2] : floats[(i * 3) + 2]);
        }

        return vectors;
    }

    /// <summary>A VEC2 accessor, V turned to count from the bottom when <paramref name="flipV"/>.</summary>
    /// <summary>Two-component vectors; <paramref name="transform"/> (texture coordinates' own) applies before the flip.</summary>
    public static Vector2[] Vectors2(GlbDocument model, int accessor, bool flipV, Matrix3x2? transform = null)
    {
        var layout = Expect(model, accessor, 2);
        if (layout.PackedFloats() is { } bytes)
        {
            var source = MemoryMarshal.Cast<byte, Vector2>(bytes.Span);
            var result = GC.AllocateUninitializedArray<Vector2>(source.Length);
            for (var i = 0; i < source.Length; i++)
            {
                // The transform works in the file's own coordinates and therefore comes before the
                // flip; swapping the two would move the texture. A V of 0.25 shifted by 0.5
                // becomes 0.75 and then flips to 0.25, whereas flipping first would give 0.75 +
                // 0.5 = 1.25.
                var v = transform is { } m ? Vector2.Transform(source[i], m) : source[i];
                result[i] = flipV ? new Vector2(v.X, 1 - v.Y) : v;
            }

            return result;
        }

        var floats = Floats(model, layout);
        var vectors = new Vector2[layout.Count];
        for (var i = 0; i < vectors.Length; i++)
        {
            // Same order as in the packed path: transform first, then flip, so both paths give
            // equal results for equal values.
            var v = new Vector2(floats[i * 2], floats[(i * 2) + 1]);
            v = transform is { } m ? Vector2.Transform(v, m) : v;
            vectors[i] = flipV ? new Vector2(v.X, 1 - v.Y) : v;
        }

        return vectors;
    }

    /// <summary>
    /// Four-component items as vectors, with neither mirroring nor flipping: a caller that needs
    /// another handedness has to convert them itself. Both branches copy, so the array does not
    /// alias the model's buffer.
    /// </summary>
    public static Vector4[] Vectors4(GlbDocument model, int accessor)
    {
        var layout = Expect(model, accessor, 4);
        return layout.PackedFloats() is { } bytes ? MemoryMarshal.Cast<byte, Vector4>(bytes.Span).ToArray() : MemoryMarshal.Cast<float, Vector4>(Floats(model, layout)).ToArray();
    }

    /// <summary>A SCALAR accessor as floats (animation times, morph weights).</summary>
    public static float[] Scalars(GlbDocument model, int accessor)
    {
        // With one component per item, the flat array from Floats is already the result and needs
        // no regrouping.
        var layout = Expect(model, accessor, 1);
        return layout.PackedFloats() is { } bytes ? MemoryMarshal.Cast<byte, float>(bytes.Span).ToArray() : Floats(model, layout);
    }

    /// <summary>A MAT4 accessor (column-major, as glTF stores it) as matrices in the engine's row-vector convention.</summary>
    public static Matrix4x4[] Matrices(GlbDocument model, int accessor)
    {
        var layout = Expect(model, accessor, 16);
        // Matrices have no packed shortcut; they are read component by component whatever their
        // layout.
        var floats = Floats(model, layout);
        var result = new Matrix4x4[layout.Count];
        for (var i = 0; i < result.Length; i++)
        {
            // Filling rows from column-major numbers transposes the matrix, which is just what the
            // change from column vectors to row vectors needs: the translation at m[12], m[13] and
            // m[14] lands in the last row.
            result[i] = Matrix(floats.AsSpan(i * 16, 16));
        }

        return result;
    }

    /// <summary>Sixteen column-major numbers as a matrix whose translation is in its last row.</summary>
    public static Matrix4x4 Matrix(ReadOnlySpan<float> m) =>
        new(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);

    /// <summary>Vertex indices of a primitive, or its implicit 0..n-1 when it has no index accessor.</summary>
    public static int[] Indices(GlbDocument model, JsonElement primitive, int vertexCount)
    {
        if (GlbDocument.Int(primitive, "indices") is not { } accessor)
        {
            // Non-indexed triangles: every three vertices in order make one.
            var implicitIndices = new int[vertexCount];
            for (var i = 0; i < implicitIndices.Length; i++)
            {
                implicitIndices[i] = i;
            }

            return implicitIndices;
        }

        var layout = Expect(model, accessor, 1);
        // Floats and signed integers are refused here, so the code below has only three widths to
        // deal with.
        if (layout.ComponentType is not (UnsignedByte or UnsignedShort or UnsignedInt))
        {
            throw model.Fault($"accessor {accessor} holds indices that are not unsigned integers");
        }

        if (layout.Packed() is { } bytes)
        {
            var span = bytes.Span;
            // Holds Count elements, and each case of the switch fills all of them.
            var result = GC.AllocateUninitializedArray<int>(layout.Count);
            switch (layout.ComponentType)
            {
                case UnsignedInt:
                    // Past int.MaxValue is out of range whatever the mesh; it becomes negative and fails the range check.
                    MemoryMarshal.Cast<byte, int>(span).CopyTo(result);
                    break;
                // Widened without a sign, so 65535 stays 65535 and does not turn into -1.
                case UnsignedShort:
                    var narrow = MemoryMarshal.Cast<byte, ushort>(span);
                    for (var i = 0; i < result.Length; i++)
                    {
                        result[i] = narrow[i];
                    }

                    break;
                // Only UnsignedByte can get here, since the check above let through just three
                // types.
                default:
                    for (var i = 0; i < result.Length; i++)
                    {
                        result[i] = span[i];
                    }

                    break;
            }

            return result;
        }

        // Starts as zeros, which is what an accessor without a buffer view holds wherever its
        // sparse part sets nothing.
        var values = new int[layout.Count];
        if (layout.Bytes is { } data)
        {
            for (var i = 0; i < values.Length; i++)
            {
                // Wraps in the same way as the packed copy: 4294967295 becomes -1 and is left for
                // the later range check.
                values[i] = unchecked((int)ReadInteger(data.Span, layout.Offset + (i * layout.ElementStride), layout.ComponentType));
            }
        }

        // Runs after the base values are in place, since it overwrites single items of them.
        ApplySparse(model, layout, (target, source, at) => values[target] = unchecked((int)ReadInteger(source, at, layout.ComponentType)));
        return values;
    }

    /// <summary>
    /// The layout of an accessor, refused unless its items have the number of components the caller
    /// will read. Without this the regrouping by 2, 3, 4 or 16 would mix neighbouring items.
    /// Component counts are compared, not type names.
    /// </summary>
    private static AccessorLayout Expect(GlbDocument model, int accessor, int components)
    {
        var layout = Layout(model, accessor);
        return layout.Components == components ? layout : throw model.Fault($"accessor {accessor} has {layout.Components} components where {components} are read");
    }

    /// <summary>
    /// Collects what the JSON says about one accessor, with glTF's defaults for absent properties,
    /// and throws on an unknown component type or item type. It does not check that the items fit
    /// the view; CheckFit does that with the layout returned here.
    /// </summary>
    private static AccessorLayout Layout(GlbDocument model, int index)
    {
        var accessor = model.Element(model.Accessors, index, "accessor");
        var componentType = GlbDocument.Int(accessor, "componentType") ?? 0;
        var size = componentType switch
        {
            Byte or UnsignedByte => 1,
            Short or UnsignedShort => 2,
            UnsignedInt or Float => 4,
            _ => throw model.Fault($"accessor {index} has an unknown component type {componentType}"),
        };
        var components = GlbDocument.String(accessor, "type") switch
        {
            "SCALAR" => 1,
            "VEC2" => 2,
            "VEC3" => 3,
            "VEC4" => 4,
            "MAT2" => 4,
            "MAT3" => 9,
            "MAT4" => 16,
            var other => throw model.Fault($"accessor {index} has an unknown type '{other}'"),
        };
        var count = GlbDocument.Int(accessor, "count") ?? 0;
        var offset = GlbDocument.Int(accessor, "byteOffset") ?? 0;
        // Stays null without a buffer view, which the readers take to mean that every item starts
        // as zero.
        ReadOnlyMemory<byte>? bytes = null;
        // Zero stands for items lying back to back; ElementStride turns it into the real step.
        var stride = 0;
        if (GlbDocument.Int(accessor, "bufferView") is { } view)
        {
            bytes = model.View(view);
            stride = model.Stride(view);
        }

        var sparse = GlbDocument.Has(accessor, "sparse", out var s) ? s : (JsonElement?)null;
        var normalized = GlbDocument.Has(accessor, "normalized", out var n) && n.ValueKind == JsonValueKind.True;
        return new AccessorLayout(index, bytes, offset, stride, componentType, size, components, normalized, count, sparse);
    }

    /// <summary>
    /// All components as one flat array, item after item, with integers converted to float and
    /// scaled if normalised. Component c of item i is at i * components + c.
    /// </summary>
    private static float[] Floats(GlbDocument model, AccessorLayout layout)
    {
        var components = layout.Components;
        var result = new float[layout.Count * components];
        if (layout.Bytes is { } data)
        {
            var span = data.Span;
            for (var i = 0; i < layout.Count; i++)
            {
                // With offset 4 and stride 16, item 2 starts at byte 36, and its second float is
                // at byte 40.
                var at = layout.Offset + (i * layout.ElementStride);
                for (var c = 0; c < components; c++)
                {
                    result[(i * components) + c] = Component(span, at + (c * layout.ComponentSize), layout.ComponentType, layout.Normalized);
                }
            }
        }

        // Sparse items come last so that they replace the base values; each one overwrites all
        // components of its item.
        ApplySparse(model, layout, (target, source, at) =>
        {
            for (var c = 0; c < components; c++)
            {
                result[(target * components) + c] = Component(source, at + (c * layout.ComponentSize), layout.ComponentType, layout.Normalized);
            }
        });
        return result;
    }

    // Sparse values replace the listed items; each listed index is checked against the accessor's count.
    private static void ApplySparse(GlbDocument model, AccessorLayout layout, SparseWrite write)
    {
        if (layout.Sparse is not { } sparse)
        {
            return;
        }

        // A missing count becomes -1 and is refused. A count of zero changes nothing, but its two
        // buffer views must still be named.
        var count = GlbDocument.Int(sparse, "count") ?? -1;
        if (count < 0 || count > layout.Count
            || !GlbDocument.Has(sparse, "indices", out var indices) || !GlbDocument.Has(sparse, "values", out var values)
            || GlbDocument.Int(indices, "bufferView") is not { } indexView || GlbDocument.Int(values, "bufferView") is not { } valueView)
        {
            throw model.Fault($"accessor {layout.Index} has a sparse part that cannot be read");
        }

        var indexType = GlbDocument.Int(indices, "componentType") ?? 0;
        var indexSize = indexType switch
        {
            UnsignedByte => 1,
            UnsignedShort => 2,
            UnsignedInt => 4,
            _ => throw model.Fault($"accessor {layout.Index} has sparse indices that are not unsigned integers"),
        };
        // Both views are read back to back from their offsets; unlike the base items, they take no
        // stride into account.
        var indexBytes = model.View(indexView).Span;
        var valueBytes = model.View(valueView).Span;
        var indexOffset = GlbDocument.Int(indices, "byteOffset") ?? 0;
        var valueOffset = GlbDocument.Int(values, "byteOffset") ?? 0;
        var item = layout.Components * layout.ComponentSize;
        // Multiplied in 64 bits, so a large count cannot overflow and slip past. Two float VEC3s
        // with 16-bit indices need 4 bytes of indices and 24 bytes of values after their offsets.
        if (indexOffset < 0 || valueOffset < 0 || indexOffset + ((long)count * indexSize) > indexBytes.Length || valueOffset + ((long)count * item) > valueBytes.Length)
        {
            throw model.Fault($"accessor {layout.Index} has a sparse part that does not fit its buffer views");
        }

        for (var k = 0; k < count; k++)
        {
            var target = ReadInteger(indexBytes, indexOffset + (k * indexSize), indexType);
            // Compared while still unsigned, so the cast to int below cannot yield a negative
            // index. For 10 items, 9 is accepted and 10 refused. Order and repeats are not
            // checked; of two equal indices the later one wins.
            if (target >= (uint)layout.Count)
            {
                throw model.Fault($"accessor {layout.Index} has a sparse index outside its {layout.Count} items");
            }

            write((int)target, valueBytes, valueOffset + (k * item));
        }
    }

    /// <summary>
    /// One little-endian unsigned integer at a byte offset. The last arm stands for UnsignedInt, so
    /// callers must have ruled out other component types beforehand.
    /// </summary>
    private static uint ReadInteger(ReadOnlySpan<byte> span, int at, int type) => type switch
    {
        UnsignedByte => span[at],
        UnsignedShort => BinaryPrimitives.ReadUInt16LittleEndian(span[at..]),
        _ => BinaryPrimitives.ReadUInt32LittleEndian(span[at..]),
    };

    /// <summary>
    /// One component as a float. Normalised unsigned values map to 0..1 and signed ones to -1..1.
    /// The signed range has one more negative step than positive ones, hence the clamp: the byte
    /// -128 would give about -1.008 and is held at -1, just like -127. The normalised flag has no
    /// effect on floats or 32-bit integers.
    /// </summary>
    private static float Component(ReadOnlySpan<byte> span, int at, int type, bool normalized) => type switch
    {
        Float => BinaryPrimitives.ReadSingleLittleEndian(span[at..]),
        Byte => normalized ? Math.Max((sbyte)span[at] / 127f, -1f) : (sbyte)span[at],
        UnsignedByte => normalized ? span[at] / 255f : span[at],
        Short => normalized ? Math.Max(BinaryPrimitives.ReadInt16LittleEndian(span[at..]) / 32767f, -1f) : BinaryPrimitives.ReadInt16LittleEndian(span[at..]),
        UnsignedShort => normalized ? BinaryPrimitives.ReadUInt16LittleEndian(span[at..]) / 65535f : BinaryPrimitives.ReadUInt16LittleEndian(span[at..]),
        _ => BinaryPrimitives.ReadUInt32LittleEndian(span[at..]),
    };

    /// <summary>
    /// Writes one whole item: target is the item's index in the accessor, not a position in a flat
    /// array, and at is the byte in source where the item's new value starts.
    /// </summary>
    private delegate void SparseWrite(int target, ReadOnlySpan<byte> source, int at);

    /// <summary>
    /// One accessor's description. Offset and Stride are in bytes, with Offset counted from the
    /// start of the buffer view; Count is in items, not components. Null Bytes means there is no
    /// buffer view, and null Sparse that nothing is replaced.
    /// </summary>
    private sealed record AccessorLayout(
        int Index, ReadOnlyMemory<byte>? Bytes, int Offset, int Stride, int ComponentType, int ComponentSize, int Components, bool Normalized, int Count, JsonElement? Sparse)
    {
        /// <summary>
        /// Bytes from the start of one item to the next: 12 for float VEC3s without a declared
        /// stride.
        /// </summary>
        public int ElementStride => Stride == 0 ? Components * ComponentSize : Stride;

        /// <summary>The bytes of plain (not normalised) floats lying back to back inside the buffer view, or null.</summary>
        public ReadOnlyMemory<byte>? PackedFloats() => ComponentType == Float && !Normalized ? Packed() : null;

        /// <summary>The accessor's bytes when its elements lie back to back inside its buffer view, or null.</summary>
        public ReadOnlyMemory<byte>? Packed()
        {
            var elementSize = Components * ComponentSize;
            // A declared stride equal to the item size is packed too: 12 for float VEC3s
            // qualifies, 16 does not. Sparse accessors are left out because a straight copy would
            // miss their replaced items.
            if (Bytes is not { } bytes || Sparse is not null || (Stride != 0 && Stride != elementSize))
            {
                return null;
            }

            // Computed in 64 bits; the cast to int below is reached only once the length is known
            // to fit inside the view.
            var length = (long)Count * elementSize;
            return Offset < 0 || Offset + length > bytes.Length ? null : bytes.Slice(Offset, (int)length);
        }
    }
}
