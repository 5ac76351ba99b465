/*
 * Checks how TextWrap.Lines breaks text, using a measure based only on length so that expected
 * lines can be counted by hand.
 */
using Overprint.Platform.Desktop.Rendering;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Rendering;

public sealed class TextWrapTests
{
    // Every character 10 units wide, so a box of 100 holds ten.
    private static float Measure(string run) => run.Length * 10f;

    /// <summary>
    /// "short words" would be 110 wide, so it breaks, while "words wrap" fills exactly 100 and
    /// stays. A word too wide for the box breaks after its last slash or dot that fits, or at ten
    /// characters if it has none.
    /// </summary>
    [Theory]
    [InlineData("short words wrap at spaces", new[] { "short", "words wrap", "at spaces" })]
    [InlineData("two\nparagraphs", new[] { "two", "paragraphs" })]
    [InlineData("", new[] { "" })]
    [InlineData("Open it:\nhttps://example.org/a/long/path", new[] { "Open it:", "https://", "example.", "org/a/", "long/path" })]
    [InlineData("abcdefghijklmnopqrstuvwxyz", new[] { "abcdefghij", "klmnopqrst", "uvwxyz" })]
    [InlineData("see https://example.org/x ok", new[] { "see", "https://", "example.", "org/x ok" })]
    public void Lines_fit_the_box_and_only_words_wider_than_it_are_broken(string text, string[] expected)
    {
        var lines = TextWrap.Lines(text, 100, Measure);

        Assert.Equal(expected, lines);
        Assert.All(lines, line => Assert.True(Measure(line) <= 100, line));
        // Only spaces and line breaks may be lost in wrapping.
        Assert.Equal(text.Replace("\n", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal),
            string.Concat(lines).Replace(" ", "", StringComparison.Ordinal));
    }

    /// <summary>
    /// Even one character is too wide here, yet each line must take one or wrapping would never
    /// advance.
    /// </summary>
    [Fact]
    public void A_box_narrower_than_one_character_still_ends_with_every_character_placed()
    {
        var lines = TextWrap.Lines("abc", 5, Measure);

        Assert.Equal(["a", "b", "c"], lines);
    }
}
