/*
 * Checks PadlockSealer.Seal by building a small template with one padlock, sealing it, and reading
 * the resulting JSON back. Template supplies the source bytes and Fields digs out the padlock's
 * fields, whose sealedCodes entries are then opened with SealedCode.TryOpen. Other cases pin the
 * errors for unusable fields and the untouched result when there is no padlock.
 */
using System.Text;
using System.Text.Json;
using Overprint.Content.Building;
using Overprint.Platform.Security;
using Xunit;

namespace Overprint.Content.Tests.Building;

public sealed class PadlockSealerTests
{
    /// <summary>
    /// The comment and the trailing comma make this looser than strict JSON, so Seal has to accept
    /// both. With two dollar signs only the tripled braces insert the fields; single braces stay
    /// JSON.
    /// </summary>
    private static byte[] Template(string fields) => Encoding.UTF8.GetBytes($$"""
        { "name": "Locked", // a comment, as sources may have
          "children": [ { "name": "ScenePadlock", "components": [ { "type": "ScenePadlocker", "fields": { {{fields}} } } ] } ], }
        """);

    /// <summary>
    /// Parses with default options, which reject comments and trailing commas, so it also proves
    /// the sealed output is strict JSON.
    /// </summary>
    private static JsonElement Fields(byte[] sealedTemplate) =>
        JsonDocument.Parse(sealedTemplate).RootElement.GetProperty("children")[0].GetProperty("components")[0].GetProperty("fields");

    [Fact]
    public void Codes_and_asset_names_become_sealed_entries_in_their_order_and_nothing_readable_is_left()
    {
        var source = Template("\"lockMode\": \"imageTarget\", \"unlockPasswords\": [\"Ab1\", \"Zz9\", \"Ab1\"], \"assetNames\": [\"SecretOne\", \"SecretTwo\", \"SecretThree\"]");

        var sealedTemplate = PadlockSealer.Seal("Locked", "Locked.json", source, iterations: 100);

        var text = Encoding.UTF8.GetString(sealedTemplate);
        // "Secret" covers all three asset names, and ignoring case also catches the text in
        // another casing.
        foreach (var secret in new[] { "Ab1", "Zz9", "Secret", "unlockPasswords", "assetNames" })
        {
            Assert.DoesNotContain(secret, text, StringComparison.OrdinalIgnoreCase);
        }

        var fields = Fields(sealedTemplate);
        Assert.Equal("imageTarget", fields.GetProperty("lockMode").GetString());
        var entries = fields.GetProperty("sealedCodes").EnumerateArray().Select(e => e.GetString()).ToArray();
        Assert.Equal(3, entries.Length);
        // "Ab1" occurs twice, yet its two entries must differ, so a repeated code does not show in
        // the output.
        Assert.Equal(3, entries.Distinct().Count());
        string[] codes = ["Ab1", "Zz9", "Ab1"];
        string[] names = ["SecretOne", "SecretTwo", "SecretThree"];
        for (var i = 0; i < 3; i++)
        {
            Assert.True(SealedCode.TryOpen(codes[i], entries[i], out var name));
            Assert.Equal(names[i], name);
            // Differs from "Ab1" only in case, so codes are case-sensitive.
            Assert.False(SealedCode.TryOpen("ab1", entries[i], out _));
        }

        // Sealing the same input again must give the same bytes, which keeps repeated builds
        // identical.
        Assert.Equal(sealedTemplate, PadlockSealer.Seal("Locked", "Locked.json", source, iterations: 100));
    }

    [Fact]
    public void Asset_names_beyond_the_codes_are_left_out_of_the_sealed_entries()
    {
        var source = Template("\"unlockPasswords\": [\"a\"], \"assetNames\": [\"First\", \"Spare\"]");

        var entries = Fields(PadlockSealer.Seal("Locked", "Locked.json", source, iterations: 100)).GetProperty("sealedCodes").EnumerateArray().ToArray();

        Assert.True(SealedCode.TryOpen("a", Assert.Single(entries).GetString()!, out var name));
        Assert.Equal("First", name);
    }

    /// <summary>
    /// Too few asset names is an error, while spare ones are merely dropped, as the test above
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("\"unlockPasswords\": [\"a\", \"b\"], \"assetNames\": [\"A\"]", "2 codes but 1 asset names")]
    [InlineData("\"unlockPasswords\": [\"a\"]", "1 codes but 0 asset names")]
    [InlineData("\"unlockPasswords\": [1], \"assetNames\": [\"A\"]", "unlockPasswords must be a list of texts")]
    [InlineData("\"unlockPasswords\": [\"a\"], \"assetNames\": [\"A\"], \"sealedCodes\": []", "both codes and sealedCodes")]
    public void A_padlock_that_cannot_be_sealed_fails_the_build_naming_the_object(string fields, string cause)
    {
        var e = Assert.Throws<BuildException>(() => PadlockSealer.Seal("Locked", "Locked.json", Template(fields), iterations: 100));

        Assert.Contains("bundle \"Locked\", template Locked.json, object 'ScenePadlock'", e.Message, StringComparison.Ordinal);
        Assert.Contains(cause, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_template_without_a_padlock_keeps_its_bytes()
    {
        var source = Encoding.UTF8.GetBytes("{ \"name\": \"Plain\", /* kept */ \"children\": [] }");

        // Same compares references: the very input array must come back, not a rewritten copy,
        // which is how the JSON comment survives.
        Assert.Same(source, PadlockSealer.Seal("Plain", "Plain.json", source));
    }
}
