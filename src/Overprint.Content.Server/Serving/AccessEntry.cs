namespace Overprint.Content.Serving;

/// <summary>
/// What one request's access line says, held as the request left it (its texts are the connection's own, reused
/// from request to request), and made into text only by the log's writer.
/// </summary>
internal readonly record struct AccessEntry(
    string Remote, string Method, string Target, string Protocol, int Status, long? Length, string? Range, TimeSpan Elapsed)
{
    /// <summary>Writes the line into <paramref name="into"/>; false when it does not fit.</summary>
    public bool TryFormat(Span<char> into, out int written)
    {
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        var ms = Elapsed.TotalMilliseconds;
        return (Length, Range) switch
        {
            ({ } length, null) => into.TryWrite(invariant, $"{Remote} \"{Method} {Target} {Protocol}\" {Status} {length} {ms:0.0}ms", out written),
            (null, null) => into.TryWrite(invariant, $"{Remote} \"{Method} {Target} {Protocol}\" {Status} - {ms:0.0}ms", out written),
            ({ } length, { } range) => into.TryWrite(invariant, $"{Remote} \"{Method} {Target} {Protocol}\" {Status} {length} range={range} {ms:0.0}ms", out written),
            (null, { } range) => into.TryWrite(invariant, $"{Remote} \"{Method} {Target} {Protocol}\" {Status} - range={range} {ms:0.0}ms", out written),
        };
    }
}
