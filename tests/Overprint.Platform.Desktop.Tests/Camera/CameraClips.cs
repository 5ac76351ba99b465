using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;

namespace Overprint.Platform.Desktop.Tests.Camera;

/// <summary>
/// Real clips made once with Debian's ffmpeg: 64x48 at 10 fps for 1 s, whose grey level carries the frame number
/// (luma 16 + 20N), as MP4/H.264, WebM/VP8 and WebM/VP9; one cut short, one that is noise, and one recorded turned.
/// </summary>
public sealed class CameraClips : IDisposable
{
    public const int Rate = 10;

    public CameraClips()
    {
        Directory = System.IO.Directory.CreateTempSubdirectory("overprint-camera-clips-").FullName;
        Make("count.mp4", 1, "-c:v libx264 -crf 1 -pix_fmt yuv420p -movflags +faststart");
        Make("count-vp8.webm", 1, "-c:v libvpx -crf 4 -b:v 1M");
        Make("count-vp9.webm", 1, "-c:v libvpx-vp9 -crf 10 -b:v 0");
        // Its first picture's headers take half the file: cut after four fifths, a second or two of it is left.
        Make("long.mp4", 4, "-c:v libx264 -crf 1 -g 5 -pix_fmt yuv420p -movflags +faststart");
        var whole = File.ReadAllBytes(Path("long.mp4"));
        File.WriteAllBytes(Path("cut.mp4"), whole[..(whole.Length * 4 / 5)]);
        // A white block in the top left corner, stored with a display rotation of a quarter turn, as phones record.
        Run($"-v error -y -f lavfi -i \"color=c=black:s=64x48:r={Rate}:d=1,drawbox=x=0:y=0:w=16:h=12:color=white:t=fill\" -c:v libx264 -crf 1 -pix_fmt yuv420p \"{Path("marked.mp4")}\"");
        Run($"-v error -y -i \"{Path("marked.mp4")}\" -c copy -metadata:s:v:0 rotate=90 \"{Path("turned.mp4")}\"");
        var noise = new byte[20_000];
        new Random(7).NextBytes(noise);
        File.WriteAllBytes(Path("noise.mp4"), noise);
    }

    public string Directory { get; }

    public string Path(string name) => System.IO.Path.Combine(Directory, name);

    /// <summary>The frame number a decoded grey picture carries.</summary>
    public static int IndexOf(Mat image)
    {
        var grey = image.At<Vec3b>(image.Rows / 2, image.Cols / 2).Item1;
        // Limited-range luma 16 + 20N comes out as about 20N * 255 / 219.
        return (int)Math.Round(grey * 219.0 / 255.0 / 20.0);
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
        var source = string.Create(CultureInfo.InvariantCulture, $"nullsrc=s=64x48:r={Rate}:d={seconds},geq=lum='16+mod(N\\,10)*20':cb=128:cr=128");
        Run($"-v error -y -f lavfi -i \"{source}\" {codecs} \"{Path(name)}\"");
    }

    private static void Run(string args)
    {
        using var p = Process.Start(new ProcessStartInfo("ffmpeg", args) { RedirectStandardError = true, UseShellExecute = false })!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg {args} failed: {err}");
        }
    }
}
