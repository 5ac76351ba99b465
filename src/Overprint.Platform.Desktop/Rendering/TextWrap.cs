namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// Breaks overlay text into lines no wider than a box: at spaces, and inside a word (an address, say) only when
/// the word alone is wider than the box, preferably after one of its own separators.
/// </summary>
internal static class TextWrap
{
    private const string Separators = "/?&=-._";

    /// <summary>The lines of <paramref name="text"/> ('\n' breaks) that fit <paramref name="width"/>.</summary>
    /// <param name="text">The text.</param>
    /// <param name="width">The box's width, in the units <paramref name="measure"/> gives.</param>
    /// <param name="measure">The width of a run of text.</param>
    public static List<string> Lines(string text, float width, Func<string, float> measure)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= width)
                {
                    line = candidate;
                    continue;
                }

                if (line.Length > 0)
                {
                    result.Add(line);
                }

                line = word;
                while (line.Length > 1 && measure(line) > width)
                {
                    var cut = FittingCut(line, width, measure);
                    result.Add(line[..cut]);
                    line = line[cut..];
                }
            }

            result.Add(line);
        }

        return result;
    }

    // The longest start of the word that fits (at least one character), shortened to end after a separator when
    // one lies in its second half, so an address breaks between its parts.
    private static int FittingCut(string word, float width, Func<string, float> measure)
    {
        int low = 1, high = word.Length - 1;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (measure(word[..mid]) <= width)
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        for (var i = low; i > low / 2; i--)
        {
            if (Separators.Contains(word[i - 1], StringComparison.Ordinal))
            {
                return i;
            }
        }

        return low;
    }
}
