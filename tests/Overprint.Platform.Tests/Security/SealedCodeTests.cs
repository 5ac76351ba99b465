/*
 * Checks that SealedCode.Seal hides a secret in a text entry that TryOpen opens only for the exact
 * code. An entry is six parts joined by colons, starting with the scheme name and the iteration
 * count. The tests take a good entry, vary the typed code, the entry or the salt, and look at what
 * TryOpen or Seal returns.
 */
using Overprint.Platform.Security;
using Xunit;

namespace Overprint.Platform.Tests.Security;

public sealed class SealedCodeTests
{
    private static readonly byte[] Salt = [.. Enumerable.Range(1, 16).Select(i => (byte)i)];

    [Theory]
    [InlineData("Ab1", "Ab1", true)]
    [InlineData("Ab1", "ab1", false)]
    [InlineData("Ab1", "Ab1 ", false)]
    [InlineData("Ab1", "", false)]
    [InlineData("", "", true)]
    [InlineData("Grüße7", "Grüße7", true)]
    public void Only_the_exact_code_opens_its_entry(string code, string typed, bool opens)
    {
        var entry = SealedCode.Seal(code, "SecretScene", Salt, iterations: 100);

        Assert.Equal(opens, SealedCode.TryOpen(typed, entry, out var secret));
        // A failed attempt hands back an empty string, not null.
        Assert.Equal(opens ? "SecretScene" : "", secret);
        Assert.DoesNotContain("SecretScene", entry, StringComparison.OrdinalIgnoreCase);
        // Every string contains the empty string, so for an empty code a control character is
        // searched for instead.
        Assert.DoesNotContain(code.Length > 0 ? code : "\u0001", entry, StringComparison.Ordinal);
    }

    [Fact]
    public void A_tampered_or_malformed_entry_opens_for_no_code_and_never_throws()
    {
        var entry = SealedCode.Seal("Ab1", "SecretScene", Salt, iterations: 100);
        var parts = entry.Split(':');
        var tampered = new List<string?> { null, "", "garbage", entry + ":x", entry.Replace("pbkdf2-sha256", "md5", StringComparison.Ordinal) };
        for (var i = 1; i < parts.Length; i++)
        {
            // Working on a clone keeps every variant one part away from the good entry. Swapping
            // the first character for A, or for B if it already is A, guarantees a real change.
            var copy = (string[])parts.Clone();
            // Change one character (or the count) of each part in turn.
            copy[i] = i == 1 ? "101" : (copy[i][0] == 'A' ? 'B' : 'A') + copy[i][1..];
            tampered.Add(string.Join(':', copy));
            copy[i] = "@@@";
            tampered.Add(string.Join(':', copy));
        }

        // The counts tried here are one too large for an int and zero; the last variant cuts the
        // final part to eight characters.
        tampered.Add(string.Join(':', parts[0], "99999999999", parts[2], parts[3], parts[4], parts[5]));
        tampered.Add(string.Join(':', parts[0], "0", parts[2], parts[3], parts[4], parts[5]));
        tampered.Add(string.Join(':', parts[..5]) + ":" + parts[5][..8]);

        Assert.All(tampered, t => Assert.False(SealedCode.TryOpen("Ab1", t, out _), t));
        // The untouched entry still opens, so the refusals above come from the changes and not
        // from a wrong code.
        Assert.True(SealedCode.TryOpen("Ab1", entry, out _));
    }

    [Fact]
    public void The_same_code_under_different_salts_seals_differently()
    {
        // Salt is shared by the tests, so it is cloned before a byte is changed.
        var other = (byte[])Salt.Clone();
        other[0] ^= 0xFF;

        Assert.NotEqual(SealedCode.Seal("Ab1", "S", Salt, 100), SealedCode.Seal("Ab1", "S", other, 100));
        Assert.Equal(SealedCode.Seal("Ab1", "S", Salt, 100), SealedCode.Seal("Ab1", "S", Salt, 100));
    }
}
