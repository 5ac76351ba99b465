namespace Overprint.Content.Serving.Http;

/// <summary>How much a client may send and how long it may take before its connection is closed.</summary>
internal sealed record HttpLimits
{
    public static readonly HttpLimits Default = new();

    /// <summary>The request line and headers together; beyond this the answer is 431 and the connection closes.</summary>
    public int MaxHeadBytes { get; init; } = 32 * 1024;

    /// <summary>An idle kept-alive connection is closed after this.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(75);

    /// <summary>From the first byte of a request to the end of its headers (a client trickling headers is cut off).</summary>
    public TimeSpan HeadTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Longest wait for a client to take more of an answer, or to send more of a body.</summary>
    public TimeSpan TransferTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>A body the handler did not read is read past up to this much to keep the connection; beyond, it closes.</summary>
    public long MaxDrainBytes { get; init; } = 1 << 20;
}
