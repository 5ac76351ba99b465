/*
 * Builds the ffmpeg arguments for one synthetic test clip: a sweeping bar and running clock over a
 * plain field, with a short beep each second. Picture and sound are generated inputs 0 and 1, and
 * the filter graph and the -map options refer to them by that order.
 */
using System.Globalization;

namespace Overprint.Content.Demo;

/// <summary>One clip: a label, a field colour, its size and length, the pitch of its beep and its codecs.</summary>
internal sealed record DemoClip(string Path, string Label, string Colour, int Width, int Height, int Seconds, int BeepHertz, string Codecs)
{
    /// <summary>The ffmpeg command line (without the program) that writes this clip to <paramref name="output"/>.</summary>
    public IReadOnlyList<string> Arguments(string fontFile, string output)
    {
        // A decimal comma in the sweep value would read as a filter separator, hence the invariant
        // culture.
        var c = CultureInfo.InvariantCulture;
        // A colon separates filter options, so a drive prefix such as C: has to become C\:.
        var font = fontFile.Replace(":", "\\:", StringComparison.Ordinal);
        var big = Height / 3;
        var small = Height / 10;
        // The bar crosses in five seconds; the cast keeps the fraction, so width 854 gives 170.8
        // rather than 170.
        var sweep = (double)Width / 5;
        var picture = string.Create(c, $"color=c={Colour}:s={Width}x{Height}:r={DemoVideoClips.FrameRate}:d={Seconds},format=yuv420p");
        // The lt(mod(t,1),0.1) factor is 1 only during the first tenth of each second.
        var sound = string.Create(c, $"aevalsrc='0.4*sin(2*PI*{BeepHertz}*t)*lt(mod(t\\,1)\\,0.1)':s=48000:d={Seconds}");
        var drawing = string.Create(
            c,
            $"color=c=white:s={Width / 12}x{Height}:r={DemoVideoClips.FrameRate}:d={Seconds}[bar];"
            + $"[0:v][bar]overlay=x='mod(t*{sweep}\\,{Width})-{Width / 24}':y=0,"
            + $"drawtext=fontfile={font}:text='%{{eif\\:floor(t)\\:d\\:2}}.%{{eif\\:mod(floor(t*100)\\,100)\\:d\\:2}}':fontsize={big}:fontcolor=white:borderw=3:x=(w-tw)/2:y=(h-th)/2,"
            + $"drawtext=fontfile={font}:text='{Label}  frame %{{n}}':fontsize={small}:fontcolor=0xffe08a:borderw=2:x=(w-tw)/2:y=h-{small * 2}[v]");
        List<string> args =
        [
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "lavfi", "-i", picture,
            "-f", "lavfi", "-i", sound,
            "-filter_complex", drawing,
            "-map", "[v]", "-map", "1:a",
            .. Codecs.Split(' '),
            "-threads", "1",
            "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact", "-map_metadata", "-1",
            output,
        ];
        return args;
    }
}
