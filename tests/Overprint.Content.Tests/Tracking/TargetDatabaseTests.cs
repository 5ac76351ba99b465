/*
 * Checks the JSON form of TargetDatabase, which holds image targets and VuMarks. One test parses a
 * valid database, looks entries up, writes it out and parses it again to show that nothing is
 * lost. The other feeds in faulty documents and checks that each is refused with a message that
 * names the database and the fault.
 */
using Overprint.Platform.Tracking;
using Xunit;

namespace Overprint.Content.Tests.Tracking;

public sealed class TargetDatabaseTests
{
    [Fact]
    public void ParsesAndWritesBackTheSameDatabase()
    {
        // Covers the three id types, a whole and a fractional width, and hex digits in mixed case.
        const string json =
            """
            { "formatVersion": 1,
              "imageTargets": [ { "name": "HarbourPoster", "picture": "pictures/harbour.png", "width": 10, "metadata": "sea" } ],
              "vuMarks": [
                { "idType": "String", "value": "ToyRobot", "picture": "pictures/robot.png", "width": 6 },
                { "idType": "Numeric", "value": "42", "picture": "pictures/n.png", "width": 6.5 },
                { "idType": "Bytes", "value": "0aFF", "picture": "pictures/b.png", "width": 4 } ] }
            """;

        var database = TargetDatabase.Parse(json);
        var again = TargetDatabase.Parse(database.ToJson());

        // The expected entry is a new object, so this relies on entries comparing by value.
        Assert.Equal(new ImageTargetEntry("HarbourPoster", "pictures/harbour.png", 10, "sea"), database.FindImageTarget("HarbourPoster"));
        // Lookup by name is case-sensitive.
        Assert.Null(database.FindImageTarget("harbourposter"));
        // 6.5 has an exact float form, so no tolerance is needed.
        Assert.Equal(6.5f, database.FindVuMark("Numeric", "42")!.Width);
        Assert.Equal(database.ImageTargets, again.ImageTargets);
        Assert.Equal(database.VuMarks, again.VuMarks);
        // Writing is stable too: the text made from the parsed copy is the same as the first.
        Assert.Equal(database.ToJson(), again.ToJson());
    }

    /// <summary>
    /// The cases go from the document's shape to its fields and then their values. Positions count
    /// from zero, so the second "A" is reported at imageTargets[1]. 18446744073709551616 is 2 to
    /// the power 64, one more than an unsigned 64-bit number can hold, and "abc" has three hex
    /// digits where pairs are needed. The cases with targets leave out formatVersion and must still
    /// report their own fault.
    /// </summary>
    [Theory]
    [InlineData("[]", "top level must be an object")]
    [InlineData("{", "not valid JSON")]
    [InlineData("""{ "formatVersion": 2 }""", "formatVersion must be 1")]
    [InlineData("""{ "targets": [] }""", "unknown field \"targets\"")]
    [InlineData("""{ "imageTargets": {} }""", "imageTargets must be an array")]
    [InlineData("""{ "imageTargets": [ { "picture": "p.png", "width": 1 } ] }""", "imageTargets[0]: name is missing")]
    [InlineData("""{ "imageTargets": [ { "name": "A", "picture": "p.png", "width": "wide" } ] }""", "width must be a number")]
    [InlineData("""{ "imageTargets": [ { "name": "A", "picture": "p.png", "width": 0 } ] }""", "width must be a positive number")]
    [InlineData("""{ "imageTargets": [ { "name": "A", "picture": "p.png", "width": 1, "colour": 1 } ] }""", "unknown field \"colour\"")]
    [InlineData("""{ "imageTargets": [ { "name": "A", "picture": "p.png", "width": 1 }, { "name": "A", "picture": "q.png", "width": 1 } ] }""", "imageTargets[1]: name \"A\" appears twice")]
    [InlineData("""{ "imageTargets": [ { "name": "A", "picture": "../p.png", "width": 1 } ] }""", "relative path inside")]
    [InlineData("""{ "imageTargets": [ { "name": "A", "picture": "/etc/p.png", "width": 1 } ] }""", "relative path inside")]
    [InlineData("""{ "vuMarks": [ { "idType": "Colour", "value": "x", "picture": "p.png", "width": 1 } ] }""", "idType \"Colour\" is not one of")]
    [InlineData("""{ "vuMarks": [ { "idType": "Numeric", "value": "-4", "picture": "p.png", "width": 1 } ] }""", "is not a whole number")]
    [InlineData("""{ "vuMarks": [ { "idType": "Numeric", "value": "18446744073709551616", "picture": "p.png", "width": 1 } ] }""", "is not a whole number")]
    [InlineData("""{ "vuMarks": [ { "idType": "Bytes", "value": "abc", "picture": "p.png", "width": 1 } ] }""", "even number of hex digits")]
    [InlineData("""{ "vuMarks": [ { "idType": "String", "value": "", "picture": "p.png", "width": 1 } ] }""", "must not be empty")]
    public void FaultsAreReportedWithWhereAndWhy(string json, string message)
    {
        // Assert.Throws wants this exact type, so broken JSON must surface as a FormatException
        // too and not as the JSON reader's own exception.
        var e = Assert.Throws<FormatException>(() => TargetDatabase.Parse(json));

        Assert.StartsWith("target database", e.Message);
        Assert.Contains(message, e.Message);
    }
}
