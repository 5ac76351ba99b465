using System.Numerics;
using Overprint.Platform.Desktop.Geometry;
using Overprint.Platform.Desktop.Rendering;
using Overprint.Platform.Desktop.Simulation;
using Raylib_cs;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Rendering;

/// <summary>The desk put on the window: every pixel replaced, opaque, and a sheet's shadow as dark as it always looked.</summary>
[Collection(RaylibWindow.Name)]
[Trait("Category", RaylibWindow.Category)]
public sealed class DeskBackdropTests
{
    private const int Side = RaylibWindow.Side;

    [Fact]
    public void TheDesk_CoversTheWholeWindowOpaque_WithTheSheetsShadowsAsDarkAsBefore()
    {
        // One blank sheet, 10 units wide, seen from straight above: it spans about 280 of the 640 pixels.
        var sheet = new DeskItem(DeskItemKind.Print, "Sheet", "sheet.png", 10, Vector3.Zero);
        using var desk = new DeskBackdrop([sheet]);
        var view = GlSpace.ViewMatrix(new Vector3(0, 20, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        Assert.True(desk.Render(view, GlSpace.Projection(60, 1, 0.1f, 100), Side, Side));

        Raylib.BeginDrawing();
        // Magenta is nothing the desk holds: any left shows a pixel the desk did not replace.
        Raylib.ClearBackground(Color.Magenta);
        Assert.True(desk.DrawFullScreen(Side, Side));
        Rlgl.DrawRenderBatchActive();
        var shown = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            var row = new Color[Side];
            for (var y = 0; y < Side; y += 16)
            {
                for (var x = 0; x < Side; x++)
                {
                    var c = Raylib.GetImageColor(shown, x, y);
                    Assert.False(c.R > 200 && c.G < 60 && c.B > 200, $"pixel ({x}, {y}) was not drawn over");
                    if (y == Side / 2)
                    {
                        row[x] = c;
                    }
                }
            }

            // Across the middle: desk, shadow, the sheet (near white), shadow, desk. A shadow (alpha 70 of 255)
            // blended into the target once and then shown by the target's alpha leaves 0.58 of the wood; shown
            // without that alpha it would be 0.73.
            var left = Array.FindIndex(row, c => c.R > 220);
            var right = Array.FindLastIndex(row, c => c.R > 220);
            Assert.InRange(right - left, 250, 310);
            foreach (var (shadow, wood) in new[] { (left - 2, left - 20), (right + 2, right + 20) })
            {
                var darkness = row[shadow].R / (float)row[wood].R;
                Assert.True(darkness is > 0.5f and < 0.66f, $"shadow at {shadow} is {darkness:0.00} of the wood at {wood}");
                Assert.Equal(255, row[shadow].A);
            }

            // Stored in the window's pixel order (blue first under Mesa's software renderer), so the copy is a memory
            // copy, with red, green and blue still each in its place: the wood is redder than it is blue.
            Assert.True(desk.StoredLikeWindow, "the desk's image is not stored like the window's pixels");
            var woodColour = row[left - 20];
            Assert.True(woodColour.R > woodColour.G && woodColour.G > woodColour.B, $"the wood shows as {woodColour}");
            var sheetColour = row[Side / 2];
            Assert.True(sheetColour.R > 220 && sheetColour.G > 220 && sheetColour.B > 215 && sheetColour.B <= sheetColour.R, $"the sheet shows as {sheetColour}");
        }
        finally
        {
            Raylib.UnloadImage(shown);
        }
    }
}
