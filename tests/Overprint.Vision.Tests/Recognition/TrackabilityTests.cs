using OpenCvSharp;
using Overprint.Vision.Corpus;
using Overprint.Vision.Recognition;
using Xunit;

namespace Overprint.Vision.Tests.Recognition;

public sealed class TrackabilityTests
{
    // On the photo corpus an apple on a plain ground is found 40 - 48% of the time, a squirrel and a baboon
    // 68 - 87%: the rating has to say the same, though the apple's face-on features look plentiful.
    [Fact]
    public void RatesPhotosAsTheyAreFound()
    {
        string[] names = ["apple", "squirrel_cls", "baboon"];
        var photos = PhotoLibrary.Load(names.Select(n => PhotoLibrary.SmallPrints.Single(p => PhotoLibrary.Name(p) == n)), 800);
        var ratings = photos.Select(Trackability.Rate).ToArray();
        foreach (var p in photos)
        {
            p.Dispose();
        }

        Assert.True(ratings[0].IsPoor, $"apple {ratings[0]}");
        Assert.False(ratings[1].IsPoor, $"squirrel {ratings[1]}");
        Assert.False(ratings[2].IsPoor, $"baboon {ratings[2]}");
        Assert.True(ratings[0].Stars < ratings[1].Stars && ratings[0].Stars < ratings[2].Stars, string.Join(", ", ratings));
    }

    // Over real photos, with hands, blur, dim light and JPEG, the film poster, the solar system and the movie-night
    // flyer are found 39 - 52% of the time and the harbour, museum, puppet and city-guide posters 61 - 79%: a
    // fresh demo build warns about the first and not the others, and a warning is always 2 stars or fewer.
    [Fact]
    public void WarnsOnlyAboutTheDemoPrintsThatAreFoundLessOften()
    {
        var names = DemoPrints.Index.Targets.Select(t => t.Name).ToArray();
        var ratings = names.Select((n, i) => (Name: n, Rating: Trackability.Rate(DemoPrints.Pictures[i]))).ToDictionary(r => r.Name, r => r.Rating);
        var all = string.Join(", ", ratings.Select(r => $"{r.Key} {r.Value.Stars}{(r.Value.IsPoor ? " poor" : "")}"));
        Assert.All(new[] { "FilmPoster", "SolarSystemPoster", "MovieNightFlyer" }, n => Assert.True(ratings[n].IsPoor, $"{n} is not rated poor: {all}"));
        Assert.All(new[] { "HarbourPoster", "MuseumPoster", "PuppetPoster", "CityGuidePoster" }, n => Assert.False(ratings[n].IsPoor, $"{n} is rated poor: {all}"));
        Assert.All(ratings.Values, r => Assert.Equal(r.IsPoor, r.Stars <= 2));
    }

    [Fact]
    public void RatesBlankBunchedAndRepeatedPicturesPoor()
    {
        using var blank = new Mat(400, 300, MatType.CV_8UC3, Scalar.All(200));
        using var bunched = new Mat(400, 300, MatType.CV_8UC3, Scalar.All(200));
        var random = new Random(3);
        for (var i = 0; i < 60; i++)
        {
            Cv2.Rectangle(bunched, new Rect(random.Next(0, 60), random.Next(0, 60), 8, 8), Scalar.All(random.Next(0, 100)), -1);
        }

        // A checkerboard is rich in corners, all alike: none can be told from the others.
        using var repeated = new Mat(400, 300, MatType.CV_8UC3, Scalar.All(230));
        for (var y = 0; y < 400; y += 20)
        {
            for (var x = (y / 20 % 2) * 20; x < 300; x += 40)
            {
                Cv2.Rectangle(repeated, new Rect(x, y, 20, 20), Scalar.All(20), -1);
            }
        }

        Assert.All(new[] { blank, bunched, repeated }, p => Assert.True(Trackability.Rate(p).IsPoor, Trackability.Rate(p).ToString()));
    }
}
