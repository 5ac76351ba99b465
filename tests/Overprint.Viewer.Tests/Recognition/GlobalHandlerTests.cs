/*
 * Checks how GlobalHandler turns the raw marker identifier into a cleaned one, and when it also
 * stores that as the loaded identifier. The state is static, so each test starts and ends with a
 * reset, and the class shares a collection with the other recognition tests.
 */
using Overprint.Platform.Testing;
using Overprint.Viewer.Recognition;
using Overprint.Viewer.Tests.Fixtures;
using Xunit;

namespace Overprint.Viewer.Tests.Recognition;

[Collection(RecognitionStateCollection.Name)]
public sealed class GlobalHandlerTests : IDisposable
{
    public GlobalHandlerTests() => GlobalHandler.Reset();

    public void Dispose() => GlobalHandler.Reset();

    [Theory]
    [InlineData("AB\0\0", "AB", 2)]
    [InlineData("A\0B", "AB", 1)]
    [InlineData("\0A\0B\0", "AB", 3)]
    [InlineData("", "", 0)]
    [InlineData(null, "", 0)]
    [InlineData("plain", "plain", 0)]
    public void Zero_characters_are_dropped_with_one_line_each(string? raw, string expected, int blankLines)
    {
        var world = new TestWorld();
        GlobalHandler.rawVuMarkID = raw;

        GlobalHandler.ProcessVumarkID(true, world.World.Log);

        Assert.Equal(expected, GlobalHandler.vumarkID);
        Assert.Equal(expected, GlobalHandler.loadedVuMarkID);
        // One line per dropped character: "\0A\0B\0" gives "AB" and three lines. The second count
        // shows that nothing else is logged.
        Assert.Equal(blankLines, world.LogTexts.Count(t => t == "Blank Char Filtered."));
        Assert.Equal(blankLines, world.LogTexts.Count);
    }

    [Fact]
    public void Without_store_the_loaded_identifier_keeps_its_value_and_calls_do_not_accumulate()
    {
        GlobalHandler.rawVuMarkID = "first";
        GlobalHandler.ProcessVumarkID(true);
        GlobalHandler.rawVuMarkID = "AB\0\0";

        // With false only vumarkID is replaced. "AB" rather than "firstAB" shows that it is
        // rebuilt on each call.
        GlobalHandler.ProcessVumarkID(false);

        Assert.Equal("AB", GlobalHandler.vumarkID);
        Assert.Equal("first", GlobalHandler.loadedVuMarkID);
    }
}
