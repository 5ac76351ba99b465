namespace Overprint.Platform.Tracking;

/// <summary>The data type of a VuMark's identifier.</summary>
public enum VuMarkIdType
{
    /// <summary>Raw bytes.</summary>
    Bytes,

    /// <summary>Text.</summary>
    String,

    /// <summary>An unsigned 64-bit number.</summary>
    Numeric,
}
