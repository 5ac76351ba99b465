using System.Diagnostics;
using System.Globalization;

namespace Overprint.App.Tests.Sound;

/// <summary>
/// What a display showed and a PulseAudio sink played, recorded together by ffmpeg (x11grab and the sink's monitor),
/// both stamped with the wall clock, so a picture and a sound can be set side by side to the millisecond.
/// Frames are kept small and gray (<see cref="Width"/> by <see cref="Height"/>), sound mono at 48 kHz.
/// </summary>
public sealed class AvRecording : IDisposable
{
    public const int Width = 320;
    public const int Height = 200;
    public const int Rate = 48000;

    private readonly Process ffmpeg;
    private readonly string file;
    private readonly System.Text.StringBuilder errors = new();

    public AvRecording(string display, PulseAudioServer pulse, string file, int screenWidth = 1280, int screenHeight = 800)
    {
        this.file = file;
        var start = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            "-hide_banner", "-loglevel", "error", "-nostats", "-y",
            "-thread_queue_size", "1024", "-f", "x11grab", "-framerate", "60",
            "-video_size", $"{screenWidth}x{screenHeight}", "-i", display,
            "-thread_queue_size", "1024", "-f", "pulse", "-i", PulseAudioServer.Sink + ".monitor",
            // Both inputs stamp packets with the wall clock; keeping those stamps keeps them comparable.
            "-copyts",
            "-map", "0:v", "-vf", $"scale={Width}:{Height},format=gray", "-c:v", "rawvideo",
            "-map", "1:a", "-ac", "1", "-ar", Rate.ToString(CultureInfo.InvariantCulture), "-c:a", "pcm_s16le",
            file,
        })
        {
            start.ArgumentList.Add(a);
        }

        foreach (var (name, value) in pulse.ClientEnvironment)
        {
            start.Environment[name] = value;
        }

        ffmpeg = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        ffmpeg.ErrorDataReceived += (_, e) => { lock (errors) { errors.AppendLine(e.Data); } };
        ffmpeg.OutputDataReceived += (_, _) => { };
        ffmpeg.BeginErrorReadLine();
        ffmpeg.BeginOutputReadLine();
        // A busy machine can take seconds to open both inputs: what is played before that would not be heard.
        var waited = Stopwatch.StartNew();
        while (!(File.Exists(file) && new FileInfo(file).Length > 64 * 1024))
        {
            if (ffmpeg.HasExited || waited.Elapsed > TimeSpan.FromSeconds(30))
            {
                lock (errors)
                {
                    throw new InvalidOperationException($"ffmpeg did not start recording (exited: {ffmpeg.HasExited}): {errors}");
                }
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>Each frame's wall-clock time in seconds and its pixels, row by row.</summary>
    public List<(double Time, byte[] Pixels)> Frames { get; } = [];

    /// <summary>Runs of samples as the sink's monitor gave them (it gives none while nothing plays), each with the wall-clock time of its first sample.</summary>
    public List<(double Time, short[] Samples)> Sound { get; } = [];

    /// <summary>Ends the recording and reads it back.</summary>
    public void Stop()
    {
        ffmpeg.StandardInput.Write('q');
        ffmpeg.StandardInput.Flush();
        if (!ffmpeg.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            ffmpeg.Kill();
            throw new InvalidOperationException("ffmpeg did not end the recording");
        }

        ffmpeg.WaitForExit();
        if (!File.Exists(file))
        {
            lock (errors)
            {
                throw new InvalidOperationException($"ffmpeg recorded nothing (exit {ffmpeg.ExitCode}): {errors}");
            }
        }

        var videoTimes = Times("v", out _);
        var pixels = Read("0:v", "-f", "rawvideo");
        var frameSize = Width * Height;
        for (var i = 0; i < Math.Min(videoTimes.Count, pixels.Length / frameSize); i++)
        {
            Frames.Add((videoTimes[i], pixels.AsSpan(i * frameSize, frameSize).ToArray()));
        }

        var audioTimes = Times("a", out var sizes);
        var samples = Read("0:a", "-c:a", "copy", "-f", "s16le");
        var at = 0;
        for (var i = 0; i < audioTimes.Count && at < samples.Length; i++)
        {
            var count = Math.Min(sizes[i], samples.Length - at) / 2;
            var run = new short[count];
            Buffer.BlockCopy(samples, at, run, 0, count * 2);
            Sound.Add((audioTimes[i], run));
            at += sizes[i];
        }
    }

    public void Dispose()
    {
        if (!ffmpeg.HasExited)
        {
            ffmpeg.Kill();
            ffmpeg.WaitForExit();
        }

        ffmpeg.Dispose();
    }

    private List<double> Times(string stream, out List<int> sizes)
    {
        var output = Run("ffprobe", "-v", "error", "-select_streams", stream, "-show_entries", "packet=pts_time,size", "-of", "csv=p=0", file);
        var times = new List<double>();
        sizes = [];
        foreach (var line in System.Text.Encoding.ASCII.GetString(output).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split(',');
            times.Add(double.Parse(parts[0], CultureInfo.InvariantCulture));
            sizes.Add(int.Parse(parts[1], CultureInfo.InvariantCulture));
        }

        return times;
    }

    private byte[] Read(string map, params string[] format) =>
        Run("ffmpeg", ["-v", "error", "-i", file, "-map", map, "-fps_mode", "passthrough", .. format, "-"]);

    private static byte[] Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        var errorText = process.StandardError.ReadToEndAsync();
        using var bytes = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(bytes);
        process.WaitForExit();
        return process.ExitCode == 0
            ? bytes.ToArray()
            : throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} failed: {errorText.Result}");
    }
}
