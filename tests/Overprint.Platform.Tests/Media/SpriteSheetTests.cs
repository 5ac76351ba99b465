/*
 * Sprite sheets are checked in two stages: first how a material turns a frame number into a
 * texture rectangle, then how an animation clip drives that number. The second test reads the
 * frame from the same material instance that the renderer was given.
 */
using System.Numerics;
using Overprint.Platform.Media;
using Overprint.Platform.Rendering;
using Overprint.Platform.Testing;
using Xunit;

namespace Overprint.Platform.Tests.Media;

public class SpriteSheetTests
{
    [Theory]
    [InlineData(1, 1, 5, 0f, 0f, 1f, 1f)]
    [InlineData(4, 2, 0, 0f, 0.5f, 0.25f, 0.5f)]
    [InlineData(4, 2, 5, 0.25f, 0f, 0.25f, 0.5f)]
    [InlineData(4, 2, 9, 0.25f, 0.5f, 0.25f, 0.5f)]
    [InlineData(4, 2, -1, 0.75f, 0f, 0.25f, 0.5f)]
    public void A_frame_names_its_cell_from_the_top_left_and_wraps(int columns, int rows, int frame, float u, float v, float w, float h)
    {
        // In a 4 by 2 sheet, frame 5 is column 1 of the lower row, so u is 0.25 and v is 0,
        // because v counts from the bottom. Frame 9 wraps to 1 and frame -1 to 7.
        var material = new Material { SpriteColumns = columns, SpriteRows = rows, SpriteFrame = frame };

        Assert.Equal(new Vector4(u, v, w, h), material.TextureRect);
        Assert.Equal(material.TextureRect, material.Clone().TextureRect);
    }

    [Fact]
    public void A_clip_steps_the_sheet_of_its_objects_material()
    {
        var tw = new TestWorld(0.1f);
        var flag = tw.CreateObject("Flag");
        var material = new Material { SpriteColumns = 4 };
        flag.AddComponent<MeshRenderer>().Material = material;
        var anim = flag.AddComponent<Animation>();
        anim.clips =
        [
            new AnimationClip
            {
                Name = "Flap",
                Length = 0.85f,
                Channels = [new AnimationChannel { property = AnimationProperty.SpriteFrame, times = [0f, 0.25f, 0.45f, 0.65f], values = [new(0, 0, 0, 0), new(1, 0, 0, 0), new(2, 0, 0, 0), new(3, 0, 0, 0)], step = true }],
            },
        ];
        anim.wrapMode = AnimationWrapMode.Loop;
        tw.Step();

        anim.Play("Flap");
        var frames = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            tw.Step();
            frames.Add(material.SpriteFrame);
        }

        // Samples fall at 0.1 s, 0.2 s and so on, between the key times. The stepped channel holds
        // each value until the next key, so 0.3 s gives 1, and 0.9 s wraps past the 0.85 s length
        // to 0.05 s and gives 0.
        Assert.Equal([0, 0, 1, 1, 2, 2, 3, 3, 0, 0], frames);
    }
}
