using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Overprint.Content.Demo;

namespace Overprint.Content.Tests.Demo;

/// <summary>
/// Whether a clip file is what its <see cref="DemoClip"/> describes, as a viewer sees and hears it: every frame at its
/// size and time, sampled frames showing the running time and frame number the source draws on them (compared with
/// the source's own frames, rendered without an encoder), and a beep of the clip's pitch on every whole second.
/// Tolerant of how an encoder packs it, so another ffmpeg's encoders pass.
/// </summary>
internal static class DemoClipCheck
{
    private const int SampleRate = 48000;

    // Grey levels a decoded frame may differ from its source frame on average. These encoders stay within 2; a frame
    // a fifth of a second away differs by 8 or more.
    private const double MostPictureError = 5;

    // Seconds a beep may start early or late, or be longer or shorter; an audio encoder's delay and smear stay within.
    private const double BeepSlack = 0.03;

    /// <summary>Makes <paramref name="clip"/> into <paramref name="file"/> with the ffmpeg on the path.</summary>
    public static void Make(DemoClip clip, string file) => Run("ffmpeg", [.. clip.Arguments(DemoVideoClips.DefaultFont, file)]);

    /// <summary>What is wrong with <paramref name="file"/> as <paramref name="clip"/>; empty when nothing is.</summary>
    public static List<string> Problems(DemoClip clip, string file)
    {
        var problems = new List<string>();
        CheckFrames(clip, file, problems);
        if (problems.Count == 0)
        {
            CheckPictures(clip, file, problems);
        }

        CheckBeeps(clip, file, problems);
        return problems;
    }

    private static void CheckFrames(DemoClip clip, string file, List<string> problems)
    {
        using var probe = JsonDocument.Parse(Run("ffprobe", "-v", "error", "-select_streams", "v:0", "-show_entries", "frame=best_effort_timestamp_time,width,height", "-of", "json", file));
        var frames = probe.RootElement.GetProperty("frames").EnumerateArray().ToList();
        var expected = clip.Seconds * DemoVideoClips.FrameRate;
        if (Math.Abs(frames.Count - expected) > 1)
        {
            problems.Add($"{frames.Count} frames, not {expected}");
            return;
        }

        for (var i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            var (w, h) = (f.GetProperty("width").GetInt32(), f.GetProperty("height").GetInt32());
            var time = double.Parse(f.GetProperty("best_effort_timestamp_time").GetString()!, CultureInfo.InvariantCulture);
            if ((w, h) != (clip.Width, clip.Height))
            {
                problems.Add($"frame {i} is {w}x{h}, not {clip.Width}x{clip.Height}");
                return;
            }

            if (Math.Abs(time - (i / (double)DemoVideoClips.FrameRate)) > 0.5 / DemoVideoClips.FrameRate)
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"frame {i} is at {time:0.000} s, not {i / (double)DemoVideoClips.FrameRate:0.000} s"));
                return;
            }
        }
    }

    // Frames a fifth of a second apart show other hundredths, another frame number and the bar moved on: a decoded frame
    // must look most like its own source frame, and close to it.
    private static void CheckPictures(DemoClip clip, string file, List<string> problems)
    {
        var last = (clip.Seconds * DemoVideoClips.FrameRate) - 1;
        int[] samples = [0, DemoVideoClips.FrameRate + 7, (last / 2) + 3, last];
        var decoded = Frames(clip, ["-i", file, "-vf", $"{Select(samples)},format=gray"], samples.Length);
        var references = samples.SelectMany(k => new[] { k - 5, k, k + 5 }).Where(k => k >= 0 && k <= last).Distinct().Order().ToArray();
        var graph = SourceGraph(clip, out var source);
        var rendered = Frames(clip, ["-f", "lavfi", "-i", source, "-filter_complex", $"{graph[..^"[v]".Length]},{Select(references)},format=gray[v]", "-map", "[v]"], references.Length);
        for (var s = 0; s < samples.Length; s++)
        {
            var errors = references.Select((k, r) => (Frame: k, Error: MeanDifference(decoded[s], rendered[r]))).ToList();
            var own = errors.Single(e => e.Frame == samples[s]);
            var closest = errors.MinBy(e => e.Error);
            if (closest.Frame != own.Frame || own.Error > MostPictureError)
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture,
                    $"frame {samples[s]} does not show what the source draws on it ({own.Error:0.0} grey levels off on average; closest is source frame {closest.Frame})"));
            }
        }
    }

    private static void CheckBeeps(DemoClip clip, string file, List<string> problems)
    {
        var bytes = Run("ffmpeg", "-v", "error", "-i", file, "-vn", "-ac", "1", "-ar", SampleRate.ToString(CultureInfo.InvariantCulture), "-f", "s16le", "-");
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        var seconds = samples.Length / (double)SampleRate;
        if (Math.Abs(seconds - clip.Seconds) > 0.1)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"the sound lasts {seconds:0.00} s, not {clip.Seconds} s"));
        }

        var beeps = Beeps(samples);
        if (beeps.Count != clip.Seconds)
        {
            problems.Add($"{beeps.Count} beeps, not one on each of its {clip.Seconds} seconds");
            return;
        }

        for (var i = 0; i < beeps.Count; i++)
        {
            var (start, end) = beeps[i];
            var (from, length) = (start / (double)SampleRate, (end - start) / (double)SampleRate);
            if (Math.Abs(from - i) > BeepSlack || Math.Abs(length - 0.1) > BeepSlack)
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"beep {i + 1} sounds from {from:0.000} s for {length:0.000} s, not from {i} s for 0.1 s"));
            }

            var crossings = 0;
            for (var n = start + 1; n < end; n++)
            {
                crossings += (samples[n - 1] < 0) != (samples[n] < 0) ? 1 : 0;
            }

            var hertz = crossings / 2.0 / length;
            if (Math.Abs(hertz - clip.BeepHertz) > clip.BeepHertz * 0.03)
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"beep {i + 1} is at {hertz:0} Hz, not {clip.BeepHertz} Hz"));
            }
        }
    }

    // Runs of loud 5 ms windows, gaps shorter than 20 ms bridged; in samples.
    private static List<(int Start, int End)> Beeps(short[] samples)
    {
        const int Window = SampleRate / 200;
        const double Loud = 0.1 * 0.4 * short.MaxValue;
        var beeps = new List<(int Start, int End)>();
        for (var at = 0; at + Window <= samples.Length; at += Window)
        {
            double sum = 0;
            for (var n = at; n < at + Window; n++)
            {
                sum += samples[n] * (double)samples[n];
            }

            if (Math.Sqrt(sum / Window) < Loud)
            {
                continue;
            }

            if (beeps.Count > 0 && at - beeps[^1].End < 4 * Window)
            {
                beeps[^1] = (beeps[^1].Start, at + Window);
            }
            else
            {
                beeps.Add((at, at + Window));
            }
        }

        return beeps;
    }

    // The clip's own picture graph, from its ffmpeg command line: its source and what is drawn over it, ending in [v].
    private static string SourceGraph(DemoClip clip, out string source)
    {
        var arguments = clip.Arguments(DemoVideoClips.DefaultFont, "unused.mkv").ToList();
        source = arguments[arguments.IndexOf("-i") + 1];
        var graph = arguments[arguments.IndexOf("-filter_complex") + 1];
        return graph.EndsWith("[v]", StringComparison.Ordinal) ? graph : throw new InvalidOperationException($"the clip's picture graph does not end in [v]: {graph}");
    }

    private static string Select(IEnumerable<int> frames) => "select='" + string.Join("+", frames.Select(k => string.Create(CultureInfo.InvariantCulture, $"eq(n\\,{k})"))) + "'";

    private static List<byte[]> Frames(DemoClip clip, string[] input, int count)
    {
        var size = clip.Width * clip.Height;
        var bytes = Run("ffmpeg", ["-v", "error", .. input, "-fps_mode", "passthrough", "-f", "rawvideo", "-pix_fmt", "gray", "-"]);
        if (bytes.Length != size * count)
        {
            throw new InvalidOperationException($"ffmpeg gave {bytes.Length} bytes for {count} frames of {clip.Width}x{clip.Height}");
        }

        return Enumerable.Range(0, count).Select(i => bytes.AsSpan(i * size, size).ToArray()).ToList();
    }

    private static double MeanDifference(byte[] a, byte[] b)
    {
        long sum = 0;
        for (var i = 0; i < a.Length; i++)
        {
            sum += Math.Abs(a[i] - b[i]);
        }

        return sum / (double)a.Length;
    }

    private static byte[] Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        Process? started;
        try
        {
            started = Process.Start(start);
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException($"{program} is needed to check the demo clips: {e.Message}", e);
        }

        using var process = started ?? throw new InvalidOperationException($"{program} could not be started");
        var errors = process.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(output);
        process.WaitForExit();
        return process.ExitCode == 0 ? output.ToArray() : throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {errors.Result}");
    }
}
