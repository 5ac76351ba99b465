/*
 * Checks that MarkerLayout encodes identifiers into a square grid of modules and decodes them
 * again. Grids are indexed [y, x], with true meaning dark. The tests turn, damage or mirror an
 * encoded grid before handing it to TryDecode, and then compare the identifier, the rotation and
 * the number of corrected bytes. TurnClockwise supplies the quarter turns.
 */
using Overprint.Platform.Markers;
using Overprint.Platform.Tracking;
using Xunit;

namespace Overprint.Platform.Tests.Markers;

public sealed class MarkerLayoutTests
{
    /// <summary>
    /// Covers strings, bytes and numbers at their extremes: "fifteen bytes!!" is exactly 15
    /// characters, the most that fits, and the string ending in \0 must come back with that
    /// character intact.
    /// </summary>
    public static TheoryData<VuMarkInstanceId> Identifiers() =>
    [
        VuMarkInstanceId.FromString("ToyRobot"),
        VuMarkInstanceId.FromString(""),
        VuMarkInstanceId.FromString("fifteen bytes!!"),
        VuMarkInstanceId.FromString("Grüße\0"),
        VuMarkInstanceId.FromBytes([0x00, 0xff, 0x10]),
        VuMarkInstanceId.FromBytes([]),
        VuMarkInstanceId.FromNumber(0),
        VuMarkInstanceId.FromNumber(42),
        VuMarkInstanceId.FromNumber(ulong.MaxValue),
    ];

    [Theory]
    [MemberData(nameof(Identifiers))]
    public void EveryTypeReadsBackAtEveryRotation(VuMarkInstanceId id)
    {
        var grid = MarkerLayout.Encode(id);
        for (var turn = 0; turn < 4; turn++)
        {
            Assert.True(MarkerLayout.TryDecode(grid, out var reading));
            Assert.True(reading!.Id.SameAs(id), $"turn {turn}: {reading.Id}");
            Assert.Equal(id.ToString(), reading.Id.ToString());
            // The grid is turned once at the end of each pass, so turn equals the clockwise
            // quarter turns already applied and must match the reported rotation.
            Assert.Equal(turn, reading.Rotation);
            Assert.Equal(0, reading.CorrectedBytes);
            grid = TurnClockwise(grid);
        }
    }

    [Fact]
    public void FrameIsDarkAndTheMiddleIsLeftFree()
    {
        var grid = MarkerLayout.Encode(VuMarkInstanceId.FromString("ToyRobot"));
        var n = MarkerLayout.FrameModules;
        for (var i = 0; i < n; i++)
        {
            Assert.True(grid[0, i] && grid[n - 1, i] && grid[i, 0] && grid[i, n - 1]);
        }

        // The free square is inset by FreeStart on all four sides, so the upper bound is n -
        // FreeStart and is itself excluded.
        for (var y = MarkerLayout.FreeStart; y < n - MarkerLayout.FreeStart; y++)
        {
            for (var x = MarkerLayout.FreeStart; x < n - MarkerLayout.FreeStart; x++)
            {
                Assert.False(grid[y, x]);
            }
        }
    }

    /// <summary>
    /// Five damaged bytes are still corrected and six are refused, which pins the limit from both
    /// sides. Refusal matters as much as reading: a wrong identifier would be worse than none.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    [InlineData(12, false)]
    public void DamagedCellsDecodeUpToTheCodesLimitAndAreRefusedBeyondIt(int damagedBytes, bool reads)
    {
        var id = VuMarkInstanceId.FromString("LockedBox");
        for (var seed = 0; seed < 100; seed++)
        {
            // Seeding with the loop index makes the damage repeatable, so the seed in a failure
            // message is enough to reproduce it.
            var random = new Random(seed);
            var grid = MarkerLayout.Encode(id);

            // Flip several cells of each chosen codeword byte: a smudge across its eight cells.
            foreach (var b in Enumerable.Range(0, MarkerLayout.CodewordBytes).OrderBy(_ => random.Next()).Take(damagedBytes))
            {
                // Picks a random subset of the eight bits, falling back to bit 0 when the subset
                // is empty. A chosen byte is therefore always really changed, and no cell is
                // flipped twice, which keeps CorrectedBytes equal to damagedBytes.
                foreach (var bit in Enumerable.Range(0, 8).Where(_ => random.Next(2) == 0).DefaultIfEmpty(0))
                {
                    // DataCells lists the cells in codeword order, eight per byte, so bit 2 of
                    // byte 3 is entry 26.
                    var (x, y) = MarkerLayout.DataCells[(b * 8) + bit];
                    grid[y, x] = !grid[y, x];
                }
            }

            var decoded = MarkerLayout.TryDecode(grid, out var reading);
            if (reads)
            {
                Assert.True(decoded, $"seed {seed}");
                Assert.True(reading!.Id.SameAs(id));
                Assert.Equal(damagedBytes, reading.CorrectedBytes);
            }
            else
            {
                Assert.False(decoded, $"seed {seed}: read {reading?.Id}");
            }
        }
    }

    [Fact]
    public void ABlankOrSolidSquareOrAMirroredMarkerIsNotRead()
    {
        var n = MarkerLayout.FrameModules;
        var solid = new bool[n, n];
        var blank = new bool[n, n];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                solid[y, x] = true;
                // Blank still has its dark frame, so finding a frame alone must not be enough for
                // a reading.
                blank[y, x] = x == 0 || y == 0 || x == n - 1 || y == n - 1;
            }
        }

        var marker = MarkerLayout.Encode(VuMarkInstanceId.FromString("ToyRobot"));
        var mirrored = new bool[n, n];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                // Swaps left and right, which no quarter turn can undo, so trying the four
                // rotations must not rescue it.
                mirrored[y, x] = marker[y, n - 1 - x];
            }
        }

        Assert.False(MarkerLayout.TryDecode(solid, out _));
        Assert.False(MarkerLayout.TryDecode(blank, out _));
        Assert.False(MarkerLayout.TryDecode(mirrored, out _));
        // A grid of the wrong size has to give false rather than an exception.
        Assert.False(MarkerLayout.TryDecode(new bool[3, 3], out _));
    }

    /// <summary>
    /// Sixteen is one more than the capacity; the letter 'a' takes one byte, so both kinds exceed
    /// it by the same amount.
    /// </summary>
    [Theory]
    [InlineData(VuMarkIdType.String, 16)]
    [InlineData(VuMarkIdType.Bytes, 16)]
    public void IdentifiersBeyondTheCapacityAreRefusedClearly(VuMarkIdType type, int length)
    {
        var id = type == VuMarkIdType.String ? VuMarkInstanceId.FromString(new string('a', length)) : VuMarkInstanceId.FromBytes(new byte[length]);
        var e = Assert.Throws<ArgumentException>(() => MarkerLayout.Encode(id));
        Assert.Contains("at most 15 bytes", e.Message, StringComparison.Ordinal);
    }

    private static bool[,] TurnClockwise(bool[,] grid)
    {
        var n = grid.GetLength(0);
        var turned = new bool[n, n];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                // Row y becomes column n - 1 - y: the top left module (0, 0) moves to the top
                // right (0, n - 1), which is a clockwise turn.
                turned[x, n - 1 - y] = grid[y, x];
            }
        }

        return turned;
    }
}
