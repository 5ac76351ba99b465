/*
 * Checks how Preferences copes with damaged, linked, half-written and unwritable files. Each test
 * works in a temporary folder of its own, puts a file there, opens a store on it and looks at the
 * values, the files left on disk and the lines in a memory log. A second store opened on the same
 * path shows what was really saved, because it can know only what is on disk.
 */
using System.Text;
using Overprint.Platform.Diagnostics;
using Overprint.Platform.Storage;
using Xunit;

namespace Overprint.Platform.Tests.Storage;

public sealed class PreferencesFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so every case gets a fresh name and cases
    /// running side by side do not share files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "overprint-tests", Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink sink = new();
    private readonly Log log = new();

    public PreferencesFileTests()
    {
        Directory.CreateDirectory(dir);
        log.AddSink(sink);
    }

    /// <summary>
    /// The underscore keeps the name apart from System.IO.File, which the tests call next to it.
    /// </summary>
    private string File_ => Path.Combine(dir, "preferences.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Besides broken JSON, the cases cover valid JSON with the wrong shape: a root that is no
    /// object, a key or section given twice, one key under two kinds, and values of the wrong type
    /// such as 1.5 among the ints.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("5")]
    [InlineData("\"ints\"")]
    [InlineData("null")]
    [InlineData("{ \"ints\": { \"ShowIntroPref\": 0, \"ShowIntroPref\": 1 } }")]
    [InlineData("{ \"ints\": { \"a\": 1 }, \"ints\": { \"b\": 2 } }")]
    [InlineData("{ \"ints\": { \"a\": 1 }, \"strings\": { \"a\": \"x\" } }")]
    [InlineData("{ \"ints\": 5 }")]
    [InlineData("{ \"strings\": { \"a\": 3 } }")]
    [InlineData("{ \"ints\": { \"a\": 1.5 } }")]
    [InlineData("{ \"ints\": { \"a\": 1 ")]
    [InlineData("")]
    public void A_file_that_is_not_a_preferences_object_is_kept_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(File_, content);

        var prefs = new Preferences(File_, log);

        // Nothing is loaded in part: "a" must be missing even where a well-formed entry for it
        // came before the fault.
        Assert.False(prefs.HasKey("ShowIntroPref") || prefs.HasKey("a"));
        Assert.False(File.Exists(File_));
        Assert.Equal(content, File.ReadAllText(File_ + ".corrupt"));
        LogLine line = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        // The space after the path matters: without it the ".corrupt" path, which begins with the
        // same text, would satisfy this check too.
        Assert.Contains(File_ + " ", line.Text);
        Assert.Contains(File_ + ".corrupt", line.Text);

        // The store has to stay usable after the bad file was moved. Reading with a default of 1
        // proves that the 0 came from disk.
        prefs.SetInt("ShowIntroPref", 0);
        Assert.Equal(0, new Preferences(File_).GetInt("ShowIntroPref", 1));
    }

    [Fact]
    public void Invalid_utf8_is_kept_aside_too()
    {
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot continue one. The rest is
        // well-formed JSON, so only the encoding can be at fault.
        byte[] bytes = [.. "{ \"strings\": { \"a\": \""u8, 0xC3, 0x28, .. "\" } }"u8];
        File.WriteAllBytes(File_, bytes);

        Assert.False(new Preferences(File_, log).HasKey("a"));
        // Compared as bytes, because reading as text would replace the invalid sequence and hide a
        // change.
        Assert.Equal(bytes, File.ReadAllBytes(File_ + ".corrupt"));
    }

    [Fact]
    public void A_second_bad_file_never_replaces_the_first_one_kept_aside()
    {
        File.WriteAllText(File_, "[\"first\"]");
        _ = new Preferences(File_, log);
        File.WriteAllText(File_, "[\"second\"]");
        _ = new Preferences(File_, log);
        File.WriteAllText(File_, "[\"third\"]");
        _ = new Preferences(File_, log);

        // The first free name is taken: ".corrupt", then ".corrupt-1", then ".corrupt-2".
        Assert.Equal("[\"first\"]", File.ReadAllText(File_ + ".corrupt"));
        Assert.Equal("[\"second\"]", File.ReadAllText(File_ + ".corrupt-1"));
        Assert.Equal("[\"third\"]", File.ReadAllText(File_ + ".corrupt-2"));
        Assert.Contains(sink.Lines, l => l.Text.Contains(File_ + ".corrupt-2"));
    }

    [Fact]
    public void A_write_cut_off_before_its_rename_is_cleaned_up_at_the_next_start_and_the_old_file_holds()
    {
        new Preferences(File_).SetInt("ShowIntroPref", 0);
        // What a write killed between writing and renaming leaves: a sibling of a process that is gone.
        string leftover = Path.Combine(dir, $".preferences.json.{int.MaxValue - 7}.{Guid.NewGuid():N}.tmp");
        // The number in the name is a process id, chosen so high that no running process should
        // have it. The content breaks off midway, so it could not be read as preferences.
        File.WriteAllText(leftover, "{ \"ints\": { \"Show");
        // One of this very process stays only when it is not this store's own file.
        string other = Path.Combine(dir, $".other.json.{int.MaxValue - 7}.{Guid.NewGuid():N}.tmp");
        // This name has the same process number as the leftover and differs in the file it belongs
        // to, so that part alone must save it from the clean-up.
        File.WriteAllText(other, "x");

        var prefs = new Preferences(File_, log);

        Assert.Equal(0, prefs.GetInt("ShowIntroPref", 1));
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(other));
        Assert.Contains(sink.Lines, l => l.Text.Contains(leftover));
    }

    [Fact]
    public void A_file_that_is_a_symbolic_link_is_written_through_the_link()
    {
        string realDir = Path.Combine(dir, "dotfiles");
        Directory.CreateDirectory(realDir);
        string target = Path.Combine(realDir, "overprint-prefs.json");
        File.WriteAllText(target, "{ \"ints\": { \"Settings_Notifications\": 0 } }");
        // The link and its target lie in different folders. Renaming a new file onto the link's
        // own path would replace the link and leave the target as it was.
        File.CreateSymbolicLink(File_, target);

        var prefs = new Preferences(File_, log);
        Assert.Equal(0, prefs.GetInt("Settings_Notifications", 1));
        prefs.SetInt("ShowIntroPref", 0);

        Assert.NotNull(new FileInfo(File_).LinkTarget);
        Assert.Contains("\"ShowIntroPref\": 0", File.ReadAllText(target), StringComparison.Ordinal);
        // The search covers only the folder of the link, not the target's.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        Assert.Equal(0, new Preferences(File_).GetInt("ShowIntroPref", 1));
    }

    [Fact]
    public void What_the_store_writes_it_reads_back_with_comments_and_odd_keys()
    {
        var prefs = new Preferences(File_);
        prefs.SetString("empty", "");
        prefs.SetString("quote\"key", "line\nbreak");
        prefs.SetInt("min", int.MinValue);

        var reopened = new Preferences(File_, log);
        Assert.Equal(("", "line\nbreak", int.MinValue), (reopened.GetString("empty", "d"), reopened.GetString("quote\"key"), reopened.GetInt("min")));
        Assert.Empty(sink.Lines);
        // ReadAllText drops a byte order mark, so the two sizes agree only if the store wrote
        // none.
        Assert.Equal(Encoding.UTF8.GetByteCount(File.ReadAllText(File_)), new FileInfo(File_).Length);
    }

    [Fact]
    public void A_file_starting_with_a_byte_order_mark_is_read()
    {
        // The three leading bytes are the UTF-8 byte order mark, which must not be taken for
        // damaged JSON.
        File.WriteAllBytes(File_, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{ \"ints\": { \"ShowIntroPref\": 0 } }")]);

        var prefs = new Preferences(File_, log);

        Assert.Equal(0, prefs.GetInt("ShowIntroPref", 1));
        Assert.Empty(sink.Lines);
        Assert.False(File.Exists(File_ + ".corrupt"));
    }

    public static TheoryData<string> UnwritablePlaces() => new() { "config folder is a file", "preferences path is a folder" };

    [Theory]
    [MemberData(nameof(UnwritablePlaces))]
    public void A_place_that_cannot_be_written_is_one_warning_and_the_values_hold_for_the_run(string place)
    {
        string path;
        if (place == "config folder is a file")
        {
            var config = Path.Combine(dir, "overprint");
            // A plain file stands where the parent folder should be, so the folder cannot be
            // created.
            File.WriteAllText(config, "");
            path = Path.Combine(config, "preferences.json");
        }
        else
        {
            // Here the parent is fine, but a folder occupies the path of the file itself.
            Directory.CreateDirectory(File_);
            path = File_;
        }

        var prefs = new Preferences(path, log);
        // Both changes fail to reach the disk, yet only one warning may follow, and both values
        // must still be read from memory.
        prefs.SetInt("Settings_Notifications", 0);
        prefs.SetString("name", "x");

        Assert.Equal((0, "x"), (prefs.GetInt("Settings_Notifications", 1), prefs.GetString("name")));
        var line = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("Preferences cannot be saved to " + path, line.Text, StringComparison.Ordinal);
    }
}
