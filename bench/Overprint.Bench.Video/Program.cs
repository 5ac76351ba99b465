using System.Diagnostics;
using System.Globalization;
using Overprint.Bench.Video;
using Overprint.Platform.Media;
using Overprint.Media.Ffmpeg;
using Overprint.Platform.Scene;

// Two figures, each against a baseline measured in the same run:
//   decode: the player's decoder turning a 1280x720 30 fps H.264 clip into RGBA frames ready for a texture,
//           against `ffmpeg -i clip -f null -` on the same file, in alternating rounds; and the same clip read
//           from memory, as a bundle's clips are, against reading it from its file; and the clip stored with a
//           display rotation of a quarter turn (as phones record), turned upright, against the clip as it is;
//   sync:   over a one-minute clip played in a real-time world whose sound device is simulated, the largest
//           difference between the sound clock and the time of the frame shown.
// Usage: dotnet run -c Release --project bench/Overprint.Bench.Video -- [decode|sync|all] [ROUNDS]
string what = args.Length > 0 ? args[0] : "all";
int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
if (FfmpegVideoSourceFactory.Unavailable is { } missing)
{
    Console.Error.WriteLine($"bench: {missing}");
    return 2;
}
string folder = Directory.CreateTempSubdirectory("overprint-bench-video-").FullName;
try
{
    if (what is "decode" or "all")
    {
        string clip = Path.Combine(folder, "720p30.mp4");
        Ffmpeg.Run($"-v error -y -f lavfi -i testsrc2=s=1280x720:r=30:d=20 -c:v libx264 -preset medium -pix_fmt yuv420p \"{clip}\"");
        string turned = Path.Combine(folder, "720p30-turned.mp4");
        Ffmpeg.Run($"-v error -y -i \"{clip}\" -c copy -metadata:s:v:0 rotate=90 \"{turned}\"");
        Decode(clip, turned, rounds);
    }
    if (what is "sync" or "all")
    {
        string clip = Path.Combine(folder, "minute.mp4");
        Ffmpeg.Run($"-v error -y -f lavfi -i testsrc2=s=640x360:r=30:d=60 -f lavfi -i sine=f=440:r=48000:d=60 -c:v libx264 -pix_fmt yuv420p -c:a aac -shortest \"{clip}\"");
        Sync(clip, Math.Min(rounds, 3));
    }
}
finally
{
    Directory.Delete(folder, recursive: true);
}
return 0;

static void Decode(string clip, string turned, int rounds)
{
    var ours = new List<double>();
    var theirs = new List<double>();
    var memory = new List<double>();
    var turning = new List<double>();
    long frames = DecodeAll(clip);
    // Held for the whole run, as a bundle's asset cache holds its clips.
    string inMemory = InMemoryClips.Add("bench/720p30.mp4", File.ReadAllBytes(clip));
    for (int i = 0; i < rounds; i++)
    {
        var sw = Stopwatch.StartNew();
        Ffmpeg.Run($"-v error -i \"{clip}\" -f null -");
        theirs.Add(sw.Elapsed.TotalSeconds);
        sw.Restart();
        long n = DecodeAll(clip);
        ours.Add(sw.Elapsed.TotalSeconds);
        sw.Restart();
        long m = DecodeAll(inMemory);
        memory.Add(sw.Elapsed.TotalSeconds);
        sw.Restart();
        long t = DecodeAll(turned);
        turning.Add(sw.Elapsed.TotalSeconds);
        if (n != frames || m != frames || t != frames)
        {
            throw new InvalidOperationException($"round {i}: {n} frames from the file, {m} from memory, {t} turned, expected {frames}");
        }
    }
    var ratios = ours.Zip(theirs, (a, b) => a / b).ToList();
    var memoryRatios = memory.Zip(ours, (a, b) => a / b).ToList();
    Console.WriteLine($"decode: {frames} frames of 1280x720, {rounds} rounds");
    Console.WriteLine($"  ffmpeg -f null   {Stats.Of(theirs, "0.000")} s");
    Console.WriteLine($"  player decoder   {Stats.Of(ours, "0.000")} s");
    Console.WriteLine($"  ratio            {Stats.Of(ratios, "0.00")}");
    Console.WriteLine($"  from memory      {Stats.Of(memory, "0.000")} s");
    Console.WriteLine($"  memory / file    {Stats.Of(memoryRatios, "0.00")}");
    Console.WriteLine($"  turned upright   {Stats.Of(turning, "0.000")} s");
    Console.WriteLine($"  turned / as is   {Stats.Of(turning.Zip(ours, (a, b) => a / b).ToList(), "0.00")}");
    GC.KeepAlive(inMemory);
}

static long DecodeAll(string clip)
{
    using IVideoFrameSource source = FfmpegVideoSourceFactory.Shared.Open(clip, new VideoDecodeOptions { FramesAhead = 6 });
    source.WaitUntilOpen(TimeSpan.FromSeconds(10));
    long frames = 0;
    double fps = source.Info?.FrameRate ?? throw new InvalidOperationException(source.Error);
    while (true)
    {
        // One frame at a time, as a player due every frame would take them, so none is dropped.
        double t = (frames / fps) + 1e-6;
        source.WaitForFrame(t, TimeSpan.FromSeconds(10));
        if (source.TakeFrame(t) is { } f)
        {
            frames++;
            source.Release(f);
        }
        else if (source.Ended)
        {
            return source.Error is null ? frames : throw new InvalidOperationException(source.Error);
        }
    }
}

static void Sync(string clip, int rounds)
{
    var worst = new List<double>();
    var mean = new List<double>();
    var late = new List<double>();
    for (int r = 0; r < rounds; r++)
    {
        var world = new World();
        using var device = new SimulatedSoundDevice();
        world.Services.Set<IVideoAudioOutput>(device);
        world.Services.Set<IVideoFrameSourceFactory>(FfmpegVideoSourceFactory.Shared);
        var player = world.CreateObject("Video").AddComponent<VideoPlayer>();
        player.clip = clip;
        player.Play();
        double max = 0;
        double sum = 0;
        int count = 0;
        long behind = 0;
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed < TimeSpan.FromSeconds(75))
        {
            world.RunFrame();
            if (player.IsPlaying && device.Heard && player.Frame >= 0)
            {
                double heard = device.Clock;
                double diff = Math.Abs(heard - (player.Frame / player.FrameRate));
                // Frames the picture lags behind the one due at the sound's time (0: the due frame is shown).
                behind = Math.Max(behind, (long)Math.Floor(heard * player.FrameRate) - player.Frame);
                max = Math.Max(max, diff);
                sum += diff;
                count++;
            }
            else if (player.IsPrepared && !player.IsPlaying)
            {
                break;
            }
            // The window's pace: 60 frames a second.
            Thread.Sleep(16);
        }
        worst.Add(max * 1000);
        late.Add(behind);
        mean.Add(count > 0 ? sum / count * 1000 : 0);
        Console.WriteLine($"sync round {r + 1}: {count} frames compared, largest {max * 1000:0.0} ms, mean {sum / Math.Max(1, count) * 1000:0.0} ms, at most {behind} frames behind the one due");
    }
    Console.WriteLine($"sync: one-minute 30 fps clip, {rounds} rounds");
    Console.WriteLine($"  largest difference  {Stats.Of(worst, "0.0")} ms");
    Console.WriteLine($"  mean difference     {Stats.Of(mean, "0.0")} ms");
    Console.WriteLine($"  frames behind due   {Stats.Of(late, "0")}");
}
