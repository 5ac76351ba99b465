using System.Diagnostics;

namespace Overprint.Media.Ffmpeg.Tests;

/// <summary>
/// Small real clips made once with Debian's ffmpeg: 64x32 at 25 fps whose grey level carries the frame number
/// (luma 16 + 2N), with a 440 Hz tone; and broken variants of them.
/// </summary>
public sealed class ClipFixture : IDisposable
{
    private const string Grey = "nullsrc=s=64x32:r=25:d={0},geq=lum='16+N*2':cb=128:cr=128";

    public ClipFixture()
    {
        Directory = System.IO.Directory.CreateTempSubdirectory("overprint-clips-").FullName;
        Make("count.mp4", 4, "-c:v libx264 -crf 1 -pix_fmt yuv420p -c:a aac -movflags +faststart");
        Make("count.webm", 4, "-c:v libvpx-vp9 -crf 10 -b:v 0 -c:a libopus");
        Make("short.webm", 1, "-c:v libvpx -crf 4 -b:v 1M -c:a libvorbis");
        // Its index at the end, as ffmpeg writes MP4 by default: cut off, nothing of it can be found.
        Make("tail-index.mp4", 2, "-c:v libx264 -pix_fmt yuv420p -c:a aac");
        byte[] tail = File.ReadAllBytes(Path("tail-index.mp4"));
        File.WriteAllBytes(Path("cut-tail.mp4"), tail[..(tail.Length / 2)]);

        byte[] whole = File.ReadAllBytes(Path("count.mp4"));
        File.WriteAllBytes(Path("cut.mp4"), whole[..(whole.Length / 2)]);
        var noise = new byte[20_000];
        new Random(7).NextBytes(noise);
        File.WriteAllBytes(Path("noise.mp4"), noise);
        // A picture codec nobody decodes: the sample entry's four-character code renamed.
        byte[] odd = (byte[])whole.Clone();
        int stsd = whole.AsSpan().IndexOf("stsd"u8);
        int at = stsd + whole.AsSpan(stsd).IndexOf("avc1"u8);
        "zzzz"u8.CopyTo(odd.AsSpan(at));
        File.WriteAllBytes(Path("odd.mp4"), odd);
    }

    public string Directory { get; }

    public string Path(string name) => System.IO.Path.Combine(Directory, name);

    /// <summary>The frame number a decoded grey picture carries.</summary>
    public static long IndexOf(Overprint.Platform.Rendering.Texture texture)
    {
        byte[] px = texture.Pixels!;
        int centre = ((texture.Height / 2 * texture.Width) + (texture.Width / 2)) * 4;
        // Limited-range luma 16 + 2N comes out as about 2N * 255 / 219.
        return (long)Math.Round(px[centre] * 219.0 / 255.0 / 2.0);
    }

    public void Dispose()
    {
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Make(string name, int seconds, string codecs)
    {
        string args = $"-v error -y -f lavfi -i \"{string.Format(System.Globalization.CultureInfo.InvariantCulture, Grey, seconds)}\" -f lavfi -i \"sine=f=440:r=48000:d={seconds}\" {codecs} -shortest \"{Path(name)}\"";
        using var p = Process.Start(new ProcessStartInfo("ffmpeg", args) { RedirectStandardError = true, UseShellExecute = false })!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg could not make {name}: {err}");
        }
    }
}
