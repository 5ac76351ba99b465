using System.Globalization;
using System.Text;

namespace Overprint.Platform.Tracking;

/// <summary>The identifier carried by one VuMark.</summary>
public sealed class VuMarkInstanceId
{
    private readonly byte[] bytes;

    private VuMarkInstanceId(VuMarkIdType type, byte[] bytes, ulong numeric)
    {
        DataType = type;
        this.bytes = bytes;
        NumericValue = numeric;
    }

    /// <summary>The identifier's data type.</summary>
    public VuMarkIdType DataType { get; }

    /// <summary>The payload bytes (for numbers, big-endian).</summary>
    public IReadOnlyList<byte> Bytes => bytes;

    /// <summary>The bytes as lower-case hexadecimal text.</summary>
    public string HexStringValue => Convert.ToHexStringLower(bytes);

    /// <summary>The bytes as UTF-8 text (a string identifier's payload, trailing zero characters included).</summary>
    public string StringValue => Encoding.UTF8.GetString(bytes);

    /// <summary>The number of a numeric identifier (0 for other types).</summary>
    public ulong NumericValue { get; }

    /// <summary>A bytes identifier.</summary>
    public static VuMarkInstanceId FromBytes(byte[] bytes) => new(VuMarkIdType.Bytes, (byte[])(bytes ?? throw new ArgumentNullException(nameof(bytes))).Clone(), 0);

    /// <summary>A text identifier (UTF-8).</summary>
    public static VuMarkInstanceId FromString(string text) => new(VuMarkIdType.String, Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))), 0);

    /// <summary>A numeric identifier.</summary>
    public static VuMarkInstanceId FromNumber(ulong value)
    {
        byte[] b = BitConverter.GetBytes(value);
        if (BitConverter.IsLittleEndian)
        {
            Array.Reverse(b);
        }
        return new(VuMarkIdType.Numeric, b, value);
    }

    /// <summary>Equal type and payload.</summary>
    public bool SameAs(VuMarkInstanceId? other) => other is not null && other.DataType == DataType && other.bytes.AsSpan().SequenceEqual(bytes);

    /// <inheritdoc />
    public override string ToString() => DataType switch
    {
        VuMarkIdType.Numeric => NumericValue.ToString(CultureInfo.InvariantCulture),
        VuMarkIdType.String => StringValue,
        _ => HexStringValue,
    };
}
