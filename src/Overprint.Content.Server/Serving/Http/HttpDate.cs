using System.Globalization;
using System.Text;

namespace Overprint.Content.Serving.Http;

/// <summary>The Date header line every answer carries, made once a second rather than once a request.</summary>
internal static class HttpDate
{
    private static Stamp current = new(-1, []);

    public static ReadOnlySpan<byte> Line
    {
        get
        {
            var now = DateTime.UtcNow;
            var second = now.Ticks / TimeSpan.TicksPerSecond;
            var seen = current;
            if (seen.Second == second)
            {
                return seen.Line;
            }

            var line = Encoding.ASCII.GetBytes("Date: " + now.ToString("r", CultureInfo.InvariantCulture) + "\r\n");
            current = new Stamp(second, line);
            return line;
        }
    }

    // A reference, so a reader never sees one second's number with another's text.
    private sealed record Stamp(long Second, byte[] Line);
}
