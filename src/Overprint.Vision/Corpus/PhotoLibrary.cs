using OpenCvSharp;
using Overprint.Vision.Recognition;

namespace Overprint.Vision.Corpus;

/// <summary>
/// Real photographs that Debian ships (plasma-workspace-wallpapers, gnome-backgrounds, opencv-doc), split once
/// and for good into prints, backgrounds and distractors (photos that are never prints), so no photo is both
/// searched for and part of the scene around it. Photos of one scene from two places (leuvenA and leuvenB,
/// aero1 and aero3) are never split across the lists. The small set uses opencv-doc's photos alone, for tests.
/// </summary>
public static class PhotoLibrary
{
    private const string Wallpapers = "/usr/share/wallpapers";
    private const string Gnome = "/usr/share/backgrounds/gnome";
    private const string OpenCv = "/usr/share/doc/opencv-doc/examples/data";

    /// <summary>The Debian packages the photos come from.</summary>
    public static readonly IReadOnlyList<string> Packages = ["plasma-workspace-wallpapers", "gnome-backgrounds", "opencv-doc"];

    /// <summary>Fourteen print photos; the first three are the low-texture ones (a misty pier, the night sky, an apple).</summary>
    public static readonly IReadOnlyList<string> Prints =
    [
        Wall("ColdRipple"), $"{Wallpapers}/MilkyWay/contents/images/1080x1920.png", $"{OpenCv}/apple.jpg",
        Wall("Autumn"), Wall("BytheWater"), Wall("EveningGlow"), Wall("FallenLeaf"), Wall("Path"),
        $"{OpenCv}/baboon.jpg", $"{OpenCv}/building.jpg", $"{OpenCv}/butterfly.jpg", $"{OpenCv}/fruits.jpg",
        $"{OpenCv}/home.jpg", $"{OpenCv}/squirrel_cls.jpg",
    ];

    public static readonly IReadOnlyList<string> Backgrounds =
    [
        Wall("DarkestHour"), Wall("Kite"), $"{Wallpapers}/Volna/contents/images/5120x2880.jpg", Wall("summer_1am"),
        Wall("OneStandsOut"), $"{Wallpapers}/ColorfulCups/contents/images/2560x1600.jpg", Wall("Grey"),
        $"{Gnome}/wood-l.webp", $"{Gnome}/grid-d.webp",
        $"{OpenCv}/stuff.jpg", $"{OpenCv}/box_in_scene.png", $"{OpenCv}/basketball1.png", $"{OpenCv}/smarties.png",
        $"{OpenCv}/rubberwhale1.png", $"{OpenCv}/ela_original.jpg", $"{OpenCv}/licenseplate_motion.jpg",
        $"{OpenCv}/aloeL.jpg", $"{OpenCv}/messi5.jpg", $"{OpenCv}/aero1.jpg",
    ];

    public static readonly IReadOnlyList<string> Distractors =
    [
        $"{OpenCv}/HappyFish.jpg", $"{OpenCv}/Blender_Suzanne1.jpg", $"{OpenCv}/starry_night.jpg",
        $"{OpenCv}/chicky_512.png", $"{OpenCv}/graf1.png", $"{OpenCv}/orange.jpg", $"{OpenCv}/board.jpg",
        $"{OpenCv}/aloeR.jpg", Wall("PastelHills"), $"{Wallpapers}/Honeywave/contents/images/5120x2880.jpg",
    ];

    /// <summary>The small set's prints: opencv-doc's photos, quick to load and describe.</summary>
    public static readonly IReadOnlyList<string> SmallPrints = [.. Prints.Where(p => p.StartsWith(OpenCv, StringComparison.Ordinal)).Prepend($"{OpenCv}/apple.jpg").Distinct()];

    public static readonly IReadOnlyList<string> SmallBackgrounds = [.. Backgrounds.Where(p => p.StartsWith(OpenCv, StringComparison.Ordinal))];

    public static readonly IReadOnlyList<string> SmallDistractors = [.. Distractors.Where(p => p.StartsWith(OpenCv, StringComparison.Ordinal))];

    /// <summary>Photos that are none of the above, for filling a large index with prints that are not searched for.</summary>
    public static IEnumerable<string> Others()
    {
        // By name: a wallpaper comes in several sizes, all of one picture.
        var used = Prints.Concat(Backgrounds).Concat(Distractors).Select(Name).ToHashSet();
        var found = Directory.Exists(Wallpapers) ? Directory.EnumerateDirectories(Wallpapers).Select(d => Directory.EnumerateFiles(Path.Combine(d, "contents", "images")).Order().LastOrDefault()) : [];
        var opencv = Directory.Exists(OpenCv) ? Directory.EnumerateFiles(OpenCv).Where(f => f.EndsWith(".jpg", StringComparison.Ordinal) || f.EndsWith(".png", StringComparison.Ordinal)) : [];
        // Two views of the same scene as a print or background must not come back as another print.
        string[] twins = ["leuvenA", "leuvenB", "aero3", "left", "right", "aloe", "ela_", "basketball", "rubberwhale", "Blender", "graf", "Megamind", "box"];
        // gnome-backgrounds' pictures come in light and dark pairs of one picture, and two are backgrounds: none are used.
        return found.Concat(opencv).OfType<string>().Where(f => !used.Contains(Name(f)) && !twins.Any(t => Path.GetFileName(f).StartsWith(t, StringComparison.Ordinal))).Order(StringComparer.Ordinal);
    }

    /// <summary>Reads the photos (BGR), each shrunk to at most <paramref name="maxSide"/> on its longer side; a photo that is missing says which package brings it.</summary>
    public static Mat[] Load(IEnumerable<string> paths, int maxSide = 1280)
    {
        ArgumentNullException.ThrowIfNull(paths);
        return [.. paths.Select(path =>
        {
            var photo = File.Exists(path) ? Cv2.ImRead(path, ImreadModes.Color) : new Mat();
            if (photo.Empty())
            {
                photo.Dispose();
                throw new FileNotFoundException($"photo {path} is missing or unreadable: install the Debian packages {string.Join(", ", Packages)}", path);
            }

            var scale = maxSide / (double)Math.Max(photo.Width, photo.Height);
            if (scale < 1)
            {
                Cv2.Resize(photo, photo, new Size((int)Math.Round(photo.Width * scale), (int)Math.Round(photo.Height * scale)), 0, 0, InterpolationFlags.Area);
            }

            return photo;
        })];
    }

    /// <summary>
    /// A print that is not searched for, cut from one of <paramref name="sources"/> (a random crop of a quarter to
    /// all of its shorter side, a little wider or narrower), described as index entry "other<paramref name="number"/>".
    /// </summary>
    /// <param name="sources">Photos from <see cref="Others"/>.</param>
    /// <param name="number">Which distractor: picks the photo and names the entry.</param>
    /// <param name="random">Where the crop falls.</param>
    public static IndexedTarget DistractorPrint(IReadOnlyList<Mat> sources, int number, Random random)
    {
        ArgumentNullException.ThrowIfNull(sources);
        ArgumentNullException.ThrowIfNull(random);
        var photo = sources[number % sources.Count];
        var side = random.Next(Math.Min(photo.Width, photo.Height) / 4, Math.Min(photo.Width, photo.Height));
        var w = Math.Min(photo.Width, (int)(side * CorpusDrawing.Between(random, 0.7, 1.4)));
        using var crop = new Mat(photo, new Rect(random.Next(photo.Width - w + 1), random.Next(photo.Height - side + 1), w, side));
        using var copy = crop.Clone();
        return FeatureIndex.Describe($"other{number}", "", 10, copy);
    }

    /// <summary>The photo's short name: a wallpaper's folder, or the file name without its extension.</summary>
    public static string Name(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var parts = path.Split('/');
        var at = Array.IndexOf(parts, "wallpapers");
        return at >= 0 && at + 1 < parts.Length ? parts[at + 1] : Path.GetFileNameWithoutExtension(path);
    }

    private static string Wall(string name) => $"{Wallpapers}/{name}/contents/images/1280x800.jpg";
}
