/*
 * Collects the demo's generated files in memory as a map from relative path to bytes, then writes
 * them below a content folder. GeneratedFiles asks the poster and model classes for rasters,
 * scenes and samples, passes them through the PNG, GLB and WAV encoders, and merges in the
 * padlock, pumpkin and video files. WriteGenerated is the step that touches the disk, and it
 * starts only once the whole map is built. Paths use forward slashes until then, so the keys are
 * the same on each platform.
 */
using Overprint.Content.Audio;
using Overprint.Content.Building;
using Overprint.Content.Imaging;
using Overprint.Content.Models;

namespace Overprint.Content.Demo;

/// <summary>
/// The generated files of the demo content (pictures, models, sounds). The templates and targets.json
/// beside them are written by hand; <see cref="WriteGenerated"/> rewrites only the generated files.
/// </summary>
internal static class DemoContent
{
    /// <summary>
    /// Serves as the picture's file name and as the folder name of the target's model and sound, so
    /// the three stay in step.
    /// </summary>
    public const string HarbourPoster = "HarbourPoster";

    /// <summary>
    /// Used like HarbourPoster, for the picture's file name and for the folder that holds the solar
    /// system model and its chime.
    /// </summary>
    public const string SolarSystemPoster = "SolarSystemPoster";

    /// <summary>In the target database, deliberately without a bundle.</summary>
    public const string NoContentFlyer = "NoContentFlyer";

    /// <summary>The first VuMark's String identifier and so its bundle's name.</summary>
    public const string ToyRobot = "ToyRobot";

    /// <summary>The second VuMark's Numeric identifier and so its bundle's name: a rocket.</summary>
    public const string Rocket = "42";

    /// <summary>Every generated file, by path relative to the content folder.</summary>
    public static IReadOnlyDictionary<string, byte[]> GeneratedFiles()
    {
        // Image targets and VuMarks have separate root folders, both taken from BundleBuilder so
        // that generated assets land in the folders it names. A VuMark's folder is its bare
        // identifier: the rocket's assets go under 42, while its picture is called Rocket42.png.
        var it = BundleBuilder.ImageTargetsFolder;
        var vm = BundleBuilder.VuMarksFolder;
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [$"pictures/{HarbourPoster}.png"] = PngEncoder.Encode(DemoPictures.HarbourPoster()),
            [$"pictures/{SolarSystemPoster}.png"] = PngEncoder.Encode(DemoPictures.SolarSystemPoster()),
            [$"pictures/{NoContentFlyer}.png"] = PngEncoder.Encode(DemoPictures.NoContentFlyer()),
            [$"pictures/{ToyRobot}.png"] = PngEncoder.Encode(DemoPictures.ToyRobotMarker(ToyRobot)),
            [$"pictures/Rocket{Rocket}.png"] = PngEncoder.Encode(DemoPictures.RocketMarker(Rocket)),
            [$"{it}/{HarbourPoster}/assets/models/lighthouse.glb"] = GlbWriter.Write(DemoModels.Lighthouse()),
            [$"{it}/{HarbourPoster}/assets/audio/foghorn.wav"] = WavEncoder.Encode(DemoSounds.Foghorn(), DemoSounds.SampleRate),
            [$"{it}/{SolarSystemPoster}/assets/models/solar_system.glb"] = GlbWriter.Write(DemoModels.SolarSystem()),
            [$"{it}/{SolarSystemPoster}/assets/audio/chime.wav"] = WavEncoder.Encode(DemoSounds.Chime(), DemoSounds.SampleRate),
            [$"{vm}/{ToyRobot}/assets/models/toy_robot.glb"] = GlbWriter.Write(DemoModels.ToyRobot()),
            [$"{vm}/{ToyRobot}/assets/audio/beep.wav"] = WavEncoder.Encode(DemoSounds.RobotBeep(), DemoSounds.SampleRate),
            [$"{vm}/{Rocket}/assets/models/rocket.glb"] = GlbWriter.Write(DemoModels.Rocket()),
            [$"{vm}/{Rocket}/assets/audio/rumble.wav"] = WavEncoder.Encode(DemoSounds.Rumble(), DemoSounds.SampleRate),
            [$"pictures/{DemoPuppet.Target}.png"] = PngEncoder.Encode(DemoPuppet.Picture()),
            [$"{it}/{DemoPuppet.Target}/assets/models/puppet.glb"] = GlbWriter.Write(DemoPuppet.Model()),
            [$"{it}/{DemoPuppet.Target}/assets/audio/hello.wav"] = WavEncoder.Encode(DemoPuppet.Hello(), DemoPuppet.SampleRate),
            [$"{it}/{DemoPuppet.Target}/assets/audio/hum.wav"] = WavEncoder.Encode(DemoPuppet.Hum(), DemoPuppet.SampleRate),
            [$"{it}/{DemoPuppet.Target}/assets/audio/boing.wav"] = WavEncoder.Encode(DemoPuppet.Boing(), DemoPuppet.SampleRate),
            [$"{it}/{DemoPuppet.Target}/assets/textures/sparkle.png"] = PngEncoder.Encode(DemoPuppet.Sparkle()),
            [$"pictures/{DemoToyShop.Target}.png"] = PngEncoder.Encode(DemoToyShop.Picture()),
            [$"{it}/{DemoToyShop.Target}/assets/models/fittings.glb"] = GlbWriter.Write(DemoToyShop.Fittings()),
            [$"{it}/{DemoToyShop.Teddy}/assets/models/teddy.glb"] = GlbWriter.Write(DemoToyShop.TeddyModel()),
            [$"{it}/{DemoToyShop.Train}/assets/models/train.glb"] = GlbWriter.Write(DemoToyShop.TrainModel()),
            [$"{it}/{DemoToyShop.Teddy}/assets/audio/musicbox.wav"] = WavEncoder.Encode(DemoToyShop.MusicBox(), DemoToyShop.SampleRate),
            [$"{it}/{DemoToyShop.Train}/assets/audio/toot.wav"] = WavEncoder.Encode(DemoToyShop.Toot(), DemoToyShop.SampleRate),
            [$"{it}/{DemoToyShop.Shelf}/assets/models/shelf.glb"] = GlbWriter.Write(DemoToyShop.ShelfModel()),
            [$"pictures/{DemoMuseumPoster.Name}.png"] = PngEncoder.Encode(DemoMuseumPoster.Picture()),
            [$"{it}/{DemoMuseumPoster.Name}/assets/models/museum.glb"] = GlbWriter.Write(DemoMuseumPoster.Models()),
            [$"pictures/{DemoToyShelfPoster.Name}.png"] = PngEncoder.Encode(DemoToyShelfPoster.Picture()),
            [$"{it}/{DemoToyShelfPoster.Name}/assets/models/toys.glb"] = GlbWriter.Write(DemoToyShelfPoster.Models()),
            [$"{it}/{DemoToyShelfPoster.Name}/assets/paints/red.png"] = PngEncoder.Encode(DemoToyShelfPoster.Paint("#e63946")),
            [$"{it}/{DemoToyShelfPoster.Name}/assets/paints/blue.png"] = PngEncoder.Encode(DemoToyShelfPoster.Paint("#457b9d")),
            [$"{it}/{DemoToyShelfPoster.Name}/assets/paints/green.png"] = PngEncoder.Encode(DemoToyShelfPoster.Paint("#2a9d8f")),
            [$"pictures/{DemoCityGuidePoster.Name}.png"] = PngEncoder.Encode(DemoCityGuidePoster.Picture()),
            [$"{it}/{DemoCityGuidePoster.Name}/assets/models/signpost.glb"] = GlbWriter.Write(DemoCityGuidePoster.Models()),
            [$"{it}/{DemoCityGuidePoster.Name}/assets/pages/guide.html"] = DemoCityGuidePoster.Pages()["pages/guide.html"],
            [$"{it}/{DemoCityGuidePoster.Name}/assets/pages/guide.css"] = DemoCityGuidePoster.Pages()["pages/guide.css"],
        };
        // Padlock files can belong to either kind of target, so they receive both root folders;
        // the pumpkins receive just the image target one.
        foreach (var (path, bytes) in DemoPadlock.Files(it, vm).Concat(DemoPumpkins.Files(it)))
        {
            // Add throws on a path that is already present, so a clash between these files and the
            // ones above stops the build instead of silently replacing an asset.
            files.Add(path, bytes);
        }

        // Video files are merged last and through the indexer, so where a path is already taken
        // the video content's bytes win.
        foreach (var (path, bytes) in DemoVideoContent.GeneratedFiles())
        {
            files[path] = bytes;
        }

        // The map is sorted by ordinal comparison, so callers see the files in the same order
        // whatever the culture or the order of insertion above.
        return files;
    }

    /// <summary>Writes the generated files under <paramref name="contentDirectory"/>.</summary>
    public static void WriteGenerated(string contentDirectory)
    {
        // An exception while generating leaves the disk untouched, because GeneratedFiles returns
        // only when complete. A failure during writing leaves the files already written in place.
        // Files from earlier runs that are no longer in the map are not deleted.
        foreach (var (path, bytes) in GeneratedFiles())
        {
            // Turns a key such as pictures/HarbourPoster.png into a path with the platform's own
            // separator.
            var file = Path.Combine(contentDirectory, path.Replace('/', Path.DirectorySeparatorChar));
            // WriteAllBytes does not create folders, so the parent must exist first;
            // CreateDirectory does nothing if it is already there. Each key has a folder part, so
            // the parent is not null.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
    }
}
