/*
 * Checks that Preferences keeps values across instances and that AppPaths derives its folders from
 * environment variables. The preference tests write below a temporary folder and open a second
 * store on the same file to see what was saved. The path tests hand AppPaths a lookup over a
 * dictionary, so the result does not depend on the machine's own variables.
 */
using Overprint.Platform.Diagnostics;
using Overprint.Platform.Storage;
using Xunit;

namespace Overprint.Platform.Tests.Storage;

public sealed class StorageTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "overprint-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The constructor creates no folder and the path tests write nothing, so there may be
        // nothing to delete.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Preferences_persist_each_change_and_one_key_holds_one_kind()
    {
        // The "config" folder does not exist yet; the first change has to create it.
        string file = Path.Combine(dir, "config", "preferences.json");
        var prefs = new Preferences(file);
        Assert.False(prefs.HasKey("ShowIntroPref"));
        Assert.Equal(1, prefs.GetInt("OS_Notifications", 1));
        prefs.SetInt("ShowIntroPref", 0);
        prefs.SetString("name", "x");
        // The key held a string until now. Storing a number removes that string, so after
        // reopening GetString returns its fallback while GetInt returns 5.
        prefs.SetInt("name", 5);

        var reopened = new Preferences(file);
        Assert.Equal(0, reopened.GetInt("ShowIntroPref", 1));
        Assert.Equal(5, reopened.GetInt("name"));
        Assert.Equal("fallback", reopened.GetString("name", "fallback"));
        reopened.DeleteKey("ShowIntroPref");
        Assert.False(new Preferences(file).HasKey("ShowIntroPref"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp"));
    }

    [Fact]
    public void Unreadable_preferences_are_set_aside_with_a_warning()
    {
        string file = Path.Combine(dir, "p.json");
        Directory.CreateDirectory(dir);
        // The JSON is well formed, but the value has the wrong type for its section.
        File.WriteAllText(file, "{ \"ints\": { \"a\": \"not a number\" } }");
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var prefs = new Preferences(file, log);
        Assert.False(prefs.HasKey("a"));
        Assert.True(File.Exists(file + ".corrupt"));
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("unreadable"));
    }

    /// <summary>
    /// An empty or relative variable is ignored in favour of the default below HOME. The variables
    /// are judged one by one: in the third case the config path falls back while the data path is
    /// still taken.
    /// </summary>
    [Theory]
    [InlineData("/cfg", "/data", "/cfg/overprint", "/data/overprint")]
    [InlineData("", "", "/home/u/.config/overprint", "/home/u/.local/share/overprint")]
    [InlineData("relative/cfg", "/data", "/home/u/.config/overprint", "/data/overprint")]
    public void Paths_follow_xdg_variables(string config, string data, string expectedConfig, string expectedData)
    {
        var env = new Dictionary<string, string> { ["HOME"] = "/home/u", ["XDG_CONFIG_HOME"] = config, ["XDG_DATA_HOME"] = data };
        AppPaths paths = AppPaths.FromEnvironment(k => env.GetValueOrDefault(k));
        Assert.Equal((expectedConfig, expectedData), (paths.Config, paths.PersistentData));
        // A name that climbs out of the data folder is refused with an exception, not shortened to
        // its last part.
        Assert.Throws<ArgumentException>(() => paths.DataFile("../escape.dat"));
        Assert.Equal($"{expectedData}/save.dat", paths.DataFile("save.dat"));
    }

    [Theory]
    [InlineData("/cache", "/cache/overprint/pages")]
    [InlineData("", "/home/u/.cache/overprint/pages")]
    [InlineData("relative/cache", "/home/u/.cache/overprint/pages")]
    public void Pages_go_to_the_xdg_cache(string cache, string expected)
    {
        var env = new Dictionary<string, string> { ["HOME"] = "/home/u", ["XDG_CACHE_HOME"] = cache };
        Assert.Equal(expected, AppPaths.FromEnvironment(k => env.GetValueOrDefault(k)).Pages);
        // Paths built from two folders alone have no cache folder to use, so the pages go to the
        // temporary place.
        Assert.Equal(Path.GetFullPath(AppPaths.TemporaryPages), new AppPaths("/c", "/d").Pages);
    }
}
