using Overprint.Platform.Rendering;
using Overprint.Platform.Testing;
using Xunit;

namespace Overprint.Platform.Tests.Rendering;

public class TextMeshBoundsTests
{
    /// <summary>A font in which "m" is three times as wide as "i".</summary>
    private sealed class WideM : ITextMeasure
    {
        public float LineWidth(string line) => line.Sum(c => c == 'm' ? 0.9f : 0.3f);
    }

    [Fact]
    public void Text_bounds_take_the_width_the_drawing_font_gives_each_line_and_estimate_without_one()
    {
        var t = new TestWorld();
        var text = t.CreateObject("Display").AddComponent<TextMesh>();
        text.characterSize = 0.1f;
        text.text = "mmmm\nii";

        // Without a font: half a line height per character.
        Assert.Equal(0.2f, text.Bounds.Size.X, 4);

        t.World.Services.Set<ITextMeasure>(new WideM());
        Assert.Equal(0.36f, text.Bounds.Size.X, 4);
        text.text = "iiii";
        Assert.Equal(0.12f, text.Bounds.Size.X, 4);
    }
}
