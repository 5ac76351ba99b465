/*
 * Collects the generated files of the three video demos in memory, keyed by relative path, and
 * leaves writing them to the caller. Pictures come from DemoVideoPictures through PngEncoder and
 * the shapes from DemoVideoModels through GlbWriter. The bundle names come from DemoVideoClips, so
 * these paths share their folders with the clips.
 */
using Overprint.Content.Building;
using Overprint.Content.Imaging;
using Overprint.Content.Models;

namespace Overprint.Content.Demo;

/// <summary>The generated files of the three video demos, apart from their clips (<see cref="DemoVideoClips"/>).</summary>
internal static class DemoVideoContent
{
    /// <summary>Every generated file of the video demos, by path relative to the content folder.</summary>
    public static IReadOnlyDictionary<string, byte[]> GeneratedFiles()
    {
        var it = BundleBuilder.ImageTargetsFolder;
        // Ordinal sorting gives the same file order on every machine, whatever its culture.
        // Setting a path twice would silently keep the later bytes.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [$"pictures/{DemoVideoClips.FilmPoster}.png"] = PngEncoder.Encode(DemoVideoPictures.FilmPoster()),
            [$"pictures/{DemoVideoClips.TrailerWall}.png"] = PngEncoder.Encode(DemoVideoPictures.TrailerWall()),
            [$"pictures/{DemoVideoClips.MovieNightFlyer}.png"] = PngEncoder.Encode(DemoVideoPictures.MovieNightFlyer()),
            [$"{it}/{DemoVideoClips.MovieNightFlyer}/assets/pictures/ticket.png"] = PngEncoder.Encode(DemoVideoPictures.TicketTile()),
        };
        // Encoded once and stored under all three bundles as the same array, so changing the bytes
        // of one entry would change the others.
        var shapes = GlbWriter.Write(DemoVideoModels.Shapes());
        var rewind = PngEncoder.Encode(DemoVideoPictures.ControlSymbol(-1));
        var forward = PngEncoder.Encode(DemoVideoPictures.ControlSymbol(1));
        foreach (var bundle in new[] { DemoVideoClips.FilmPoster, DemoVideoClips.TrailerWall, DemoVideoClips.MovieNightFlyer })
        {
            files[$"{it}/{bundle}/assets/models/shapes.glb"] = shapes;
            files[$"{it}/{bundle}/assets/pictures/rewind.png"] = rewind;
            files[$"{it}/{bundle}/assets/pictures/forward.png"] = forward;
        }

        // Clips count from 0 but file names from 1: clip 0 gives thumb-1.png and
        // thumb-1-current.png.
        for (var clip = 0; clip < 3; clip++)
        {
            files[$"{it}/{DemoVideoClips.TrailerWall}/assets/pictures/thumb-{clip + 1}.png"] = PngEncoder.Encode(DemoVideoPictures.Thumbnail(clip, current: false));
            files[$"{it}/{DemoVideoClips.TrailerWall}/assets/pictures/thumb-{clip + 1}-current.png"] = PngEncoder.Encode(DemoVideoPictures.Thumbnail(clip, current: true));
        }

        return files;
    }
}
