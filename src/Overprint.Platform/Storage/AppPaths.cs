namespace Overprint.Platform.Storage;

/// <summary>
/// Where the viewer keeps its files: <see cref="Config"/> ($XDG_CONFIG_HOME/overprint, else ~/.config/overprint) for
/// preferences and <see cref="PersistentData"/> ($XDG_DATA_HOME/overprint, else ~/.local/share/overprint) for data.
/// Relative XDG values are ignored, as the XDG rules say. Directories are created on first use, not here.
/// </summary>
public sealed class AppPaths
{
    /// <summary>Uses the given directories.</summary>
    public AppPaths(string config, string persistentData)
    {
        ArgumentException.ThrowIfNullOrEmpty(config);
        ArgumentException.ThrowIfNullOrEmpty(persistentData);
        Config = Path.GetFullPath(config);
        PersistentData = Path.GetFullPath(persistentData);
    }

    /// <summary>The configuration directory (preferences).</summary>
    public string Config { get; }

    /// <summary>The persistent data directory (record files).</summary>
    public string PersistentData { get; }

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
        return new AppPaths(Path.Combine(configBase, "overprint"), Path.Combine(dataBase, "overprint"));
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
