using System.Text.Json;
using System.Text.Json.Nodes;
using Overprint.Platform.Diagnostics;

namespace Overprint.Platform.Storage;

/// <summary>
/// Integers and strings under text keys, kept in a JSON file. Every change is written through at once with an
/// atomic write, so a crash loses nothing and never leaves a torn file. A key holds one kind: setting an integer
/// replaces a string under the same key and the other way round. An unreadable file is set aside under a
/// name of its own ("*.corrupt", "*.corrupt-1", ...) and the store starts empty, with one warning naming both files.
/// A write that fails (the folder read-only or not a folder) is one warning; the values hold for the run.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly Log? log;
    private bool keepFile;
    private bool unsaved;

    /// <summary>Opens the store at <paramref name="path"/> (created on the first write).</summary>
    public Preferences(string path, Log? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        this.log = log;
        Load();
    }

    /// <summary>The file.</summary>
    public string Path { get; }

    /// <summary>Whether <paramref name="key"/> holds a value.</summary>
    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out int v) ? v : defaultValue;

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out string? v) ? v : defaultValue;

    /// <summary>Stores an integer.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        strings.Remove(key);
        ints[key] = value;
        Save();
    }

    /// <summary>Stores a string.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        ints.Remove(key);
        strings[key] = value;
        Save();
    }

    /// <summary>Removes a key.</summary>
    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | strings.Remove(key))
        {
            Save();
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        ints.Clear();
        strings.Clear();
        Save();
    }

    /// <summary>Writes the store to its file (atomically).</summary>
    public void Save()
    {
        if (keepFile)
        {
            return;
        }
        var root = new JsonObject
        {
            ["ints"] = new JsonObject(ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
            ["strings"] = new JsonObject(strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))),
        };
        try
        {
            AtomicFile.WriteAllText(Path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            unsaved = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A config folder that is read-only, a file, or a preferences path that is a folder: the settings
            // still work for this run, and each later change tries again.
            if (!unsaved)
            {
                log?.Warning($"Preferences cannot be saved to {Path} ({ex.Message}); changes hold until the viewer quits.");
            }

            unsaved = true;
        }
    }

    private void Load()
    {
        string dir = System.IO.Path.GetDirectoryName(Path)!;
        foreach (string leftover in AtomicFile.RemoveLeftovers(dir, System.IO.Path.GetFileName(Path)))
        {
            log?.Info($"Removed {leftover}, left by a preferences write that was cut off.");
        }
        if (!File.Exists(Path))
        {
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Writing would replace a file that may be fine but that we cannot see.
            keepFile = true;
            log?.Warning($"Preferences file {Path} cannot be read ({ex.Message}); the preferences start empty and changes are not saved.");
            return;
        }
        try
        {
            Read(bytes);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or InvalidOperationException)
        {
            ints.Clear();
            strings.Clear();
            SetAside(ex.Message);
        }
    }

    // Only what this class writes is accepted: an object with at most an "ints" object of integers and a
    // "strings" object of strings, each key once. Anything else is not ours to guess at.
    private void Read(byte[] bytes)
    {
        // Editors on some systems start UTF-8 files with a byte-order mark; it is not part of the JSON.
        ReadOnlyMemory<byte> json = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsMemory(3) : bytes;
        using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"the top level is {Describe(root.ValueKind)}, not an object");
        }
        var sections = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty section in root.EnumerateObject())
        {
            if (!sections.Add(section.Name))
            {
                throw new InvalidDataException($"\"{section.Name}\" appears twice");
            }
            if (section.Name is not ("ints" or "strings"))
            {
                continue;
            }
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"\"{section.Name}\" is {Describe(section.Value.ValueKind)}, not an object");
            }
            bool ints = section.Name == "ints";
            foreach (JsonProperty entry in section.Value.EnumerateObject())
            {
                if (HasKey(entry.Name))
                {
                    throw new InvalidDataException($"'{entry.Name}' appears twice");
                }
                if (ints)
                {
                    this.ints[entry.Name] = entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out int i)
                        ? i
                        : throw new InvalidDataException($"'{entry.Name}' is not an integer");
                }
                else
                {
                    strings[entry.Name] = entry.Value.ValueKind == JsonValueKind.String
                        ? entry.Value.GetString()!
                        : throw new InvalidDataException($"'{entry.Name}' is not a string");
                }
            }
        }
    }

    // A second bad file never replaces one kept aside earlier: each gets a name of its own.
    private void SetAside(string reason)
    {
        string aside = Path + ".corrupt";
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = $"{Path}.corrupt-{n}";
        }
        try
        {
            File.Move(Path, aside);
            log?.Warning($"Preferences file {Path} was unreadable ({reason}); it was kept as {aside} and the preferences start empty.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Preferences file {Path} was unreadable ({reason}) and could not be kept as {aside} ({ex.Message}); the preferences start empty.");
        }
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };
}
