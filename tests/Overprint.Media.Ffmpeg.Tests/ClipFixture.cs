using System.Diagnostics;

namespace Overprint.Media.Ffmpeg.Tests;

/// <summary>
/// Small real clips made once with Debian's ffmpeg: 64x32 at 25 fps whose grey level carries the frame number
/// (luma 16 + 2N), with a 440 Hz tone (or noise); turned ones, as phones record them; and broken variants.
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
        // Loud noise for sound makes the file larger than what opening it reads ahead, so a seek must really move.
        Make("noisy.webm", 4, "-c:v libvpx -crf 4 -b:v 1M -c:a libvorbis -q:a 10", "anoisesrc=r=48000:a=0.5:d={0}");
        // Its index at the end, as ffmpeg writes MP4 by default: cut off, nothing of it can be found.
        Make("tail-index.mp4", 2, "-c:v libx264 -pix_fmt yuv420p -c:a aac");
        byte[] tail = File.ReadAllBytes(Path("tail-index.mp4"));
        File.WriteAllBytes(Path("cut-tail.mp4"), tail[..(tail.Length / 2)]);

        // A white block in the top left corner; turned as phones record, by a display matrix in the container.
        Run($"-v error -y -f lavfi -i \"color=c=black:s=64x32:r=25:d=1,drawbox=x=0:y=0:w=16:h=8:color=white:t=fill\" -c:v libx264 -crf 1 -pix_fmt yuv420p \"{Path("marked.mp4")}\"");
        foreach (int turn in new[] { 90, 180, 270 })
        {
            Run($"-v error -y -i \"{Path("marked.mp4")}\" -c copy -metadata:s:v:0 rotate={turn} \"{Path($"turn{turn}.mp4")}\"");
        }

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

    /// <summary>The first picture of <paramref name="name"/> as ffmpeg itself shows it (turned upright), as RGBA.</summary>
    public byte[] AsFfmpegShowsIt(string name)
    {
        string raw = Path(name + ".rgba");
        Run($"-v error -y -i \"{Path(name)}\" -frames:v 1 -f rawvideo -pix_fmt rgba \"{raw}\"");
        return File.ReadAllBytes(raw);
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

    private static void Run(string args)
    {
        using var p = Process.Start(new ProcessStartInfo("ffmpeg", args) { RedirectStandardError = true, UseShellExecute = false })!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg {args} failed: {err}");
        }
    }

    private void Make(string name, int seconds, string codecs, string sound = "sine=f=440:r=48000:d={0}", string more = "")
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        string args = $"-v error -y -f lavfi -i \"{string.Format(c, Grey, seconds)}\" -f lavfi -i \"{string.Format(c, sound, seconds)}\" {codecs} -shortest {more} \"{Path(name)}\"";
        using var p = Process.Start(new ProcessStartInfo("ffmpeg", args) { RedirectStandardError = true, UseShellExecute = false })!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg could not make {name}: {err}");
        }
    }
}
