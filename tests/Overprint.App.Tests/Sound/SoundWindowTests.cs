using System.Globalization;
using Overprint.App.Tests.Fixtures;
using Overprint.App.Tests.Signals;
using Overprint.App.Tests.ViewerE2E;
using Xunit;
using Xunit.Abstractions;

namespace Overprint.App.Tests.Sound;

/// <summary>
/// The viewer's sound heard through a real audio server: a PulseAudio null sink records what the viewer plays while
/// ffmpeg records the window beside it, both on the wall clock, with the viewer at its live pace (<c>--real-time</c>).
/// </summary>
[Trait("Category", "Sound")]
public sealed class SoundWindowTests : IClassFixture<DemoSite>, IClassFixture<PulseAudioServer>, IDisposable
{
    // Loud enough to be a sound the clips or the scene play, far above the silence of an idle sink.
    private const short Audible = 1500;

    private readonly HoldingContentServer server;
    private readonly PulseAudioServer pulse;
    private readonly ITestOutputHelper output;
    private readonly ViewerSession session = new();
    private readonly PrivateDisplay display = new();

    public SoundWindowTests(DemoSite site, PulseAudioServer pulse, ITestOutputHelper output)
    {
        server = new HoldingContentServer(site.Root);
        this.pulse = pulse;
        this.output = output;
        session.Environment["DISPLAY"] = display.Name;
        foreach (var (name, value) in pulse.ClientEnvironment)
        {
            session.Environment[name] = value;
        }
    }

    [Fact]
    public void TheFilmsBeeps_AreHeardWithin40ms_OfTheFramesThatShowTheirSeconds()
    {
        var recording = Record(FilmFullScreen(seconds: 21), "--real-time");
        var shown = SecondsShown(recording.Frames);
        var beeps = Onsets(recording.Sound);
        var gaps = new List<double>();
        foreach (var (second, time, before) in shown)
        {
            var nearest = beeps.MinBy(b => Math.Abs(b - time));
            if (beeps.Count > 0 && Math.Abs(nearest - time) < 0.45)
            {
                // The frame came up after the recording's previous look at the screen and by this one: a beep
                // inside that interval is on time, outside it the gap is counted from the interval's nearer end.
                var gap = nearest > time ? nearest - time : nearest < before ? nearest - before : 0;
                gaps.Add(gap);
                output.WriteLine(FormattableString.Invariant($"second {second}: the beep {Ms(gap)} from its frame ({Ms(nearest - time)} from the first look that saw it)"));
            }
        }

        Assert.True(shown.Count >= 12, $"only {shown.Count} whole seconds were seen on the screen");
        Assert.True(gaps.Count >= shown.Count - 1, $"{shown.Count} seconds shown but {gaps.Count} beeps near them ({beeps.Count} in all)");
        var worst = gaps.MaxBy(Math.Abs);
        output.WriteLine($"worst gap {Ms(worst)}, mean {Ms(gaps.Average())} over {gaps.Count} beeps (the picture is read 60 times a second)");
        // One late frame loop on a busy machine may hold one frame back; more than one, or a stall past 100 ms,
        // is the picture and the sound going their own ways.
        var late = gaps.Count(g => Math.Abs(g) > 0.040);
        Assert.True(late <= 1, $"{late} of {gaps.Count} beeps were more than 40 ms from the frame of their second (worst {Ms(worst)})");
        Assert.True(Math.Abs(worst) <= 0.100, $"a beep was {Ms(worst)} from the frame of its second");
    }

    [Fact]
    public void WithNoSound_TheSinkHearsNothing()
    {
        var recording = Record(FilmFullScreen(seconds: 4), "--real-time", "--no-sound");
        var loudest = recording.Sound.SelectMany(r => r.Samples).Select(s => Math.Abs((int)s)).DefaultIfEmpty(0).Max();
        Assert.True(loudest < 200, $"the sink heard a level of {loudest} with the sound off");
        Assert.NotEmpty(SecondsShown(recording.Frames));
    }

    [Fact]
    public void ThePuppetsMove_IsHeardWhenItsButtonIsTapped()
    {
        string[] script =
        [
            .. ScanningOver("PuppetPoster"),
            "expect event LOAD_IMAGE_CONTENT_SUCCESS ITSceneLoad=PuppetPoster within 10s",
            "wait 2s",
            "tap MoveButton",
            "wait 3s",
        ];
        var tapped = 0.0;
        var recording = Record(script, line =>
        {
            if (line.Contains("tap MoveButton", StringComparison.Ordinal) && tapped == 0)
            {
                tapped = DateTime.UtcNow.Subtract(DateTime.UnixEpoch).TotalSeconds;
            }
        }, "--real-time");
        var onsets = Onsets(recording.Sound);
        Assert.True(tapped > 0, "the tap step never ran");
        Assert.DoesNotContain(onsets, o => o < tapped - 0.05);
        Assert.Contains(onsets, o => o >= tapped - 0.05 && o < tapped + 1.0);
    }

    [Fact]
    public void APumpkinsCrownChimes_WhenItIsSmashed_AndNothingSoundsBetweenTaps()
    {
        List<string> script =
        [
            .. ScanningOver("PumpkinPatch"),
            "expect log \"Scene constructed\" within 10s",
            "wait 0.5s",
            "tap BeginGame",
            "expect inactive BeginGame within 1s",
        ];
        // One raise in four wears the crown: 24 smashes all without one would be a one-in-a-thousand run.
        for (var i = 0; i < 24; i++)
        {
            script.Add("expect active \"pumpkin_prefab*\" within 3s");
            script.Add("tap \"pumpkin_prefab*\"");
            script.Add("wait 0.5s");
        }

        var taps = new List<double>();
        var recording = Record([.. script], line =>
        {
            if (line.Contains("tap \"pumpkin_prefab*\"", StringComparison.Ordinal))
            {
                lock (taps)
                {
                    taps.Add(DateTime.UtcNow.Subtract(DateTime.UnixEpoch).TotalSeconds);
                }
            }
        }, "--real-time");
        var chimes = Onsets(recording.Sound);
        Assert.Equal(24, taps.Count);
        Assert.NotEmpty(chimes);
        foreach (var chime in chimes)
        {
            Assert.True(taps.Any(t => chime >= t - 0.05 && chime < t + 0.5), FormattableString.Invariant($"a sound at {chime:0.000} came with no smash before it"));
        }
    }

    public void Dispose()
    {
        session.Dispose();
        display.Dispose();
        server.Dispose();
    }

    private static string Ms(double seconds) =>
        FormattableString.Invariant($"{(seconds < 0 ? "-" : "+")}{Math.Abs(seconds) * 1000:0} ms");

    private static string[] ScanningOver(string print) =>
        [$"phone print {print}", "wait 5f", "tap AcknowledgeButton", "wait 5f", "tap ScanButton"];

    private static string[] FilmFullScreen(int seconds) =>
    [
        .. ScanningOver("FilmPoster"),
        "expect event LOAD_IMAGE_CONTENT_SUCCESS ITSceneLoad=FilmPoster within 10s",
        "doubletap VideoPlayer",
        "expect log \"Entering fullscreen mode\" within 2s",
        FormattableString.Invariant($"wait {seconds}s"),
    ];

    private AvRecording Record(string[] script, params string[] arguments) => Record(script, null, arguments);

    private AvRecording Record(string[] script, Action<string>? onLine, params string[] arguments)
    {
        var recording = new AvRecording(display.Name, pulse, session.File("recording.nut"));
        var (code, text) = session.Play(script, onLine, ["--content-server", server.BaseUrl, .. arguments]);
        recording.Stop();
        Assert.True(code == 0, text);
        return recording;
    }

    /// <summary>
    /// When each whole second of the film first showed: in full screen the film fills the window's width, and its
    /// white bar, which sweeps across a fifth of the picture a second, tells the film's time within five seconds.
    /// </summary>
    private static List<(int Second, double Time, double Before)> SecondsShown(List<(double Time, byte[] Pixels)> frames)
    {
        // A row below the help button and above the film's numbers: only the blue field and the bar cross it.
        var row = AvRecording.Height * 27 / 100;
        var shown = new List<(int, double, double)>();
        int? lastFrame = null;
        var lastTime = double.NegativeInfinity;
        var cycle = 0;
        var lastBoundary = 0;
        foreach (var (time, pixels) in frames)
        {
            var line = pixels.AsSpan(row * AvRecording.Width, AvRecording.Width);
            var field = 0;
            // The bar is the widest run of white; anything else bright on the row is not the film.
            int runStart = -1, bestStart = 0, bestLength = 0;
            for (var x = 0; x <= line.Length; x++)
            {
                var bright = x < line.Length && line[x] > 170;
                if (x < line.Length && line[x] is > 50 and < 110)
                {
                    field++;
                }

                if (bright && runStart < 0)
                {
                    runStart = x;
                }
                else if (!bright && runStart >= 0)
                {
                    if (x - runStart > bestLength)
                    {
                        (bestStart, bestLength) = (runStart, x - runStart);
                    }

                    runStart = -1;
                }
            }

            var centre = bestStart + (bestLength - 1) / 2.0;

            // Not the film in full screen, or its bar cut by the picture's edge.
            if (field < line.Length / 2 || bestLength < 8 || bestStart == 0 || bestStart + bestLength >= line.Length)
            {
                lastFrame = null;
                continue;
            }

            // 480 film pixels across, 96 a second, 25 frames a second.
            var filmX = centre * 480 / AvRecording.Width;
            var frame = (int)Math.Round(filmX / 3.84);
            if (lastFrame is { } last)
            {
                foreach (var boundary in new[] { 25, 50, 75, 100 })
                {
                    if (last < boundary && frame == boundary)
                    {
                        // The bar starts over every five seconds, out of sight at the edge.
                        cycle += boundary <= lastBoundary ? 1 : 0;
                        lastBoundary = boundary;
                        shown.Add((cycle * 5 + boundary / 25, time, lastTime));
                    }
                }
            }

            lastFrame = frame;
            lastTime = time;
        }

        return shown;
    }

    /// <summary>The wall-clock times at which a sound starts after at least 0.3 s of quiet.</summary>
    private static List<double> Onsets(List<(double Time, short[] Samples)> sound)
    {
        var onsets = new List<double>();
        var lastLoud = double.NegativeInfinity;
        foreach (var (start, samples) in sound)
        {
            for (var i = 0; i < samples.Length; i++)
            {
                if (Math.Abs((int)samples[i]) < Audible)
                {
                    continue;
                }

                var t = start + (double)i / AvRecording.Rate;
                if (t - lastLoud > 0.3)
                {
                    onsets.Add(t);
                }

                lastLoud = t;
            }
        }

        return onsets;
    }
}
