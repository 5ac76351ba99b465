namespace Overprint.Platform.Storage;

/// <summary>
/// Where the viewer keeps its files: <see cref="Config"/> ($XDG_CONFIG_HOME/overprint, else ~/.config/overprint) for
/// preferences, <see cref="PersistentData"/> ($XDG_DATA_HOME/overprint, else ~/.local/share/overprint) for data and
/// <see cref="Pages"/> ($XDG_CACHE_HOME/overprint/pages, else ~/.cache/overprint/pages) for the content's web pages.
/// Relative XDG values are ignored, as the XDG rules say. Directories are created on first use, not here.
/// </summary>
public sealed class AppPaths
{
    /// <summary>Uses the given directories; without <paramref name="pages"/>, pages go to <see cref="TemporaryPages"/>.</summary>
    public AppPaths(string config, string persistentData, string? pages = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(config);
        ArgumentException.ThrowIfNullOrEmpty(persistentData);
        Config = Path.GetFullPath(config);
        PersistentData = Path.GetFullPath(persistentData);
        Pages = Path.GetFullPath(string.IsNullOrEmpty(pages) ? TemporaryPages : pages);
    }

    /// <summary>Where pages go when no directory is given for them.</summary>
    public static string TemporaryPages => Path.Combine(Path.GetTempPath(), "overprint-pages");

    /// <summary>The configuration directory (preferences).</summary>
    public string Config { get; }

    /// <summary>The persistent data directory (record files).</summary>
    public string PersistentData { get; }

    /// <summary>Where content's web pages are extracted for the browser (<see cref="Web.LocalPages"/>).</summary>
    public string Pages { get; }

    /// <summary>The preferences file.</summary>
    public string PreferencesFile => Path.Combine(Config, "preferences.json");

    /// <summary>From the XDG variables of <paramref name="getVariable"/> (the process environment when null).</summary>
    public static AppPaths FromEnvironment(Func<string, string?>? getVariable = null)
    {
        getVariable ??= Environment.GetEnvironmentVariable;
        string home = getVariable("HOME") is { Length: > 0 } h && Path.IsPathRooted(h)
            ? h
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string configBase = Rooted(getVariable("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config");
        string dataBase = Rooted(getVariable("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share");
        string cacheBase = Rooted(getVariable("XDG_CACHE_HOME")) ?? Path.Combine(home, ".cache");
        return new AppPaths(Path.Combine(configBase, "overprint"), Path.Combine(dataBase, "overprint"), Path.Combine(cacheBase, "overprint", "pages"));
    }

    /// <summary>A file inside <see cref="PersistentData"/>; rejects names that would leave it.</summary>
    public string DataFile(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        string full = Path.GetFullPath(Path.Combine(PersistentData, name));
        string root = PersistentData.EndsWith(Path.DirectorySeparatorChar) ? PersistentData : PersistentData + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{name}' is not a file name inside the data directory.", nameof(name));
        }
        return full;
    }

    private static string? Rooted(string? value) => !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : null;
}
