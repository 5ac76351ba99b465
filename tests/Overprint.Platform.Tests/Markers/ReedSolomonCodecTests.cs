/*
 * Random 16-byte blocks are encoded, damaged at distinct positions and handed to TryCorrect, with
 * one codec built once for the class. Up to 5 wrong bytes must be repaired exactly. Beyond that, a
 * refusal must leave the buffer as it was. The loop counter seeds the random generator, so a
 * failing case can be replayed from its seed. The last test pins the code's linearity, without any
 * damage.
 */
using Overprint.Platform.Markers;
using Xunit;

namespace Overprint.Platform.Tests.Markers;

public sealed class ReedSolomonCodecTests
{
    private static readonly ReedSolomonCodec Codec = new(10);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void CorrectsUpToHalfTheCheckBytesAnywhere(int errors)
    {
        for (var seed = 0; seed < 200; seed++)
        {
            var random = new Random(seed);
            var data = new byte[16];
            random.NextBytes(data);
            var codeword = Codec.Encode(data);
            var damaged = (byte[])codeword.Clone();
            // Shuffling the indices before taking some gives distinct positions, so no byte is hit
            // twice and the number of damaged bytes is exactly the requested one.
            foreach (var position in Enumerable.Range(0, damaged.Length).OrderBy(_ => random.Next()).Take(errors))
            {
                // The mask runs from 1 to 255. A zero would leave the byte unchanged and make the
                // expected correction count wrong.
                damaged[position] ^= (byte)random.Next(1, 256);
            }

            Assert.True(Codec.TryCorrect(damaged, out var corrected), $"seed {seed}");
            Assert.Equal(errors, corrected);
            Assert.Equal(codeword, damaged);
        }
    }

    [Theory]
    [InlineData(6)]
    [InlineData(8)]
    [InlineData(13)]
    public void MoreErrorsThanTheLimitAreRefusedAndLeaveTheCodewordAlone(int errors)
    {
        var refused = 0;
        for (var seed = 0; seed < 300; seed++)
        {
            var random = new Random(seed);
            var data = new byte[16];
            random.NextBytes(data);
            var codeword = Codec.Encode(data);
            var damaged = (byte[])codeword.Clone();
            foreach (var position in Enumerable.Range(0, damaged.Length).OrderBy(_ => random.Next()).Take(errors))
            {
                damaged[position] ^= (byte)random.Next(1, 256);
            }

            var before = (byte[])damaged.Clone();
            if (Codec.TryCorrect(damaged, out _))
            {
                // A miscorrection can only land on another valid codeword, which the marker's own checks catch.
                Assert.NotEqual(codeword, damaged);
                continue;
            }

            Assert.Equal(before, damaged);
            refused++;
        }

        // Up to 10 of the 300 seeds may end in a miscorrection.
        Assert.True(refused >= 290, $"only {refused} of 300 refused");
    }

    [Fact]
    public void ParityOfAllZeroDataIsZeroAndEncodingIsLinear()
    {
        Assert.All(Codec.Encode(new byte[16]), b => Assert.Equal(0, b));
        var a = Codec.Encode([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16]);
        var b = Codec.Encode([200, 0, 7, 9, 1, 1, 1, 1, 0, 0, 0, 0, 255, 254, 3, 3]);
        // The data occupies the first 16 bytes of a codeword, so taking 16 bytes of the XOR gives
        // the XOR of both inputs, starting with 1 ^ 200 = 201.
        var sum = Codec.Encode(a.Zip(b, (x, y) => (byte)(x ^ y)).Take(16).ToArray());
        Assert.Equal(a.Zip(b, (x, y) => (byte)(x ^ y)), sum);
    }
}
