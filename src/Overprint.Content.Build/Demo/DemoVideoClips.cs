using System.ComponentModel;
using System.Diagnostics;
using Overprint.Content.Building;

namespace Overprint.Content.Demo;

/// <summary>
/// The demo's video clips, made by Debian's ffmpeg from its own test sources so that they rebuild byte for byte:
/// each frame shows its running time in seconds and hundredths over a coloured field with a bar that sweeps across,
/// and the sound beeps for a tenth of a second on every whole second, so picture and sound can be checked together.
/// </summary>
internal static class DemoVideoClips
{
    /// <summary>The print with one video on it.</summary>
    public const string FilmPoster = "FilmPoster";

    /// <summary>The print with a multi-clip screen and its thumbnails.</summary>
    public const string TrailerWall = "TrailerWall";

    /// <summary>The print whose tile plays a movie in the full-screen player.</summary>
    public const string MovieNightFlyer = "MovieNightFlyer";

    /// <summary>Every clip: its path relative to the content folder and how it is made.</summary>
    public static IReadOnlyList<DemoClip> Clips { get; } =
    [
        new($"{BundleBuilder.ImageTargetsFolder}/{FilmPoster}/assets/video/harbour-film.mp4", "FILM", "0x1d5c7a", 480, 270, 20, 880, H264Aac),
        new($"{BundleBuilder.ImageTargetsFolder}/{TrailerWall}/assets/video/trailer-1.mp4", "CLIP 1", "0xb02a37", 320, 180, 8, 523, H264Aac),
        new($"{BundleBuilder.ImageTargetsFolder}/{TrailerWall}/assets/video/trailer-2.webm", "CLIP 2", "0x2f8f46", 320, 180, 8, 659, Vp8Vorbis),
        new($"{BundleBuilder.ImageTargetsFolder}/{TrailerWall}/assets/video/trailer-3.webm", "CLIP 3", "0x2b4fb8", 320, 180, 8, 784, Vp9Opus),
        new($"{BundleBuilder.ImageTargetsFolder}/{MovieNightFlyer}/assets/video/teaser.webm", "TEASER", "0x5b2a86", 320, 180, 12, 698, Vp8Vorbis),
        new($"{BundleBuilder.ImageTargetsFolder}/{MovieNightFlyer}/assets/video/feature.webm", "FEATURE", "0x8a4b12", 640, 360, 10, 440, Vp9Opus),
    ];

    private const string H264Aac = "-c:v libx264 -preset medium -crf 30 -pix_fmt yuv420p -c:a aac -b:a 64k -movflags +faststart";
    private const string Vp8Vorbis = "-c:v libvpx -b:v 300k -c:a libvorbis -q:a 2";
    private const string Vp9Opus = "-c:v libvpx-vp9 -b:v 300k -row-mt 0 -c:a libopus -b:a 48k";

    /// <summary>The frame rate of every clip; the controls' forward step assumes it.</summary>
    public const int FrameRate = 25;

    /// <summary>Debian's DejaVu font (fonts-dejavu-core), which the clips' numbers are drawn in.</summary>
    public const string DefaultFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>Writes every clip under <paramref name="contentDirectory"/> with the ffmpeg found on the path.</summary>
    public static void Write(string contentDirectory, string fontFile = DefaultFont)
    {
        // Each encoder runs on one thread, so the clips come out the same; several clips at once save time.
        try
        {
            Parallel.ForEach(Clips, new ParallelOptions { MaxDegreeOfParallelism = 3 }, clip =>
            {
                var file = Path.Combine(contentDirectory, clip.Path.Replace('/', Path.DirectorySeparatorChar));
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                Run(clip.Arguments(fontFile, file));
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.FirstOrDefault() is IOException first)
        {
            throw new IOException(first.Message, first);
        }
    }

    /// <summary>Runs the ffmpeg found on the path with <paramref name="arguments"/>; a failure throws <see cref="IOException"/> with its message.</summary>
    internal static void Run(IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        Process? started;
        try
        {
            started = Process.Start(start);
        }
        catch (Win32Exception e)
        {
            throw new IOException("the demo clips need Debian's ffmpeg on the path: " + e.Message, e);
        }

        using var process = started ?? throw new IOException("ffmpeg could not be started");
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            // The error stream ends with the process, so its text is complete by now.
            throw new IOException($"ffmpeg failed ({process.ExitCode}): {errors.GetAwaiter().GetResult()}");
        }
    }
}
