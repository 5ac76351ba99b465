using Overprint.Platform.Scene;
using Overprint.Platform.Storage;

namespace Overprint.Viewer.Persistence;

/// <summary>
/// The app's persistence utility: typed preference access with the caller's default, record files in the data
/// folder, and the per-run start flag. Every operation is static and takes the world whose preferences and data
/// folder it uses, so callers need not find the component; the component itself only makes sure one scene object
/// carrying it lives on across scene loads.
/// </summary>
public sealed class ValueSaver : Component
{
    /// <summary>True from process start until the first-launch introduction clears it.</summary>
    public static bool isSessionStart = true;

    private static ValueSaver? instance;

    /// <summary>The stored integer under <paramref name="dataStringKey"/>, or <paramref name="dataDefaultValue"/>; stores nothing.</summary>
    public static int LoadFromPreferencesInt(World world, string dataStringKey, int dataDefaultValue)
    {
        Preferences prefs = PreferencesOf(world);
        return prefs.HasKey(dataStringKey) ? prefs.GetInt(dataStringKey, dataDefaultValue) : dataDefaultValue;
    }

    /// <summary>Stores an integer.</summary>
    public static void SaveInPreferencesInt(World world, string dataStringKey, int saveValue) =>
        PreferencesOf(world).SetInt(dataStringKey, saveValue);

    /// <summary>The stored string under <paramref name="dataStringKey"/> (empty text included), or <paramref name="dataDefaultValue"/>.</summary>
    public static string LoadFromPreferencesString(World world, string dataStringKey, string dataDefaultValue)
    {
        Preferences prefs = PreferencesOf(world);
        return prefs.HasKey(dataStringKey) ? prefs.GetString(dataStringKey, dataDefaultValue) : dataDefaultValue;
    }

    /// <summary>Stores a string.</summary>
    public static void SaveInPreferencesString(World world, string dataStringKey, string saveValue) =>
        PreferencesOf(world).SetString(dataStringKey, saveValue);

    /// <summary>The record stored as <paramref name="requestedRecord"/>, or null when there is none.</summary>
    public static SavedRecord? GetSerializedRecord(World world, string requestedRecord) =>
        Get<SavedRecord>(world, requestedRecord, "Record was not found.");

    /// <summary>Stores <paramref name="recordToSave"/> as <paramref name="recordName"/>; false (with an "Error: " line) when it could not be written.</summary>
    public static bool SetSerializedRecord(World world, string recordName, SavedRecord recordToSave) =>
        Set(world, recordName, () => RecordFile.Encode(recordToSave));

    /// <summary>The array record stored as <paramref name="requestedRecord"/>, or null when there is none.</summary>
    public static SavedArrayRecord? GetSerializedArrayRecord(World world, string requestedRecord) =>
        Get<SavedArrayRecord>(world, requestedRecord, "ArrayRecord was not found.");

    /// <summary>Stores an array record.</summary>
    public static bool SetSerializedArrayRecord(World world, string recordName, SavedArrayRecord recordToSave) =>
        Set(world, recordName, () => RecordFile.Encode(recordToSave));

    /// <summary>The list record stored as <paramref name="requestedRecord"/>, or null when there is none.</summary>
    public static SavedListRecord? GetSerializedListRecord(World world, string requestedRecord) =>
        Get<SavedListRecord>(world, requestedRecord, "ArrayRecord was not found.");

    /// <summary>Stores a list record.</summary>
    public static bool SetSerializedListRecord(World world, string recordName, SavedListRecord recordToSave) =>
        Set(world, recordName, () => RecordFile.Encode(recordToSave));

    /// <summary>Confirms that the utility is reachable.</summary>
    public static void TestResponse(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Log.Info("ValueSaver Instance Response.");
    }

    /// <summary>The record file for <paramref name="recordName"/>, or null with the reason when the name is not one plain file name.</summary>
    public static string? RecordPath(World world, string? recordName, out string? refusal)
    {
        ArgumentNullException.ThrowIfNull(world);
        refusal = RecordNames.Refusal(recordName);
        return refusal is null ? Path.Combine(world.Paths.PersistentData, recordName + ".dat") : null;
    }

    protected override void OnCreated()
    {
        if (instance is { IsAlive: true } other && ReferenceEquals(other.World, World))
        {
            World.Destroy(SceneObject);
            return;
        }
        instance = this;
        World.KeepAcrossLoads(SceneObject);
        PreferencesOf(World);
        foreach (string leftover in AtomicFile.RemoveLeftovers(World.Paths.PersistentData))
        {
            World.Log.Info($"Removed {leftover}, left by a record write that was cut off.");
        }
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    // The host registers the store; a world without one (a test, a tool) gets one at its own config path.
    private static Preferences PreferencesOf(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.Get<Preferences>() is { } prefs)
        {
            return prefs;
        }
        prefs = new Preferences(world.Paths.PreferencesFile, world.Log);
        world.Services.Set(prefs);
        return prefs;
    }

    private static T? Get<T>(World world, string requestedRecord, string notFound)
        where T : class
    {
        if (RecordPath(world, requestedRecord, out string? refusal) is not { } path)
        {
            world.Log.Info("Error: " + refusal);
            return null;
        }
        if (!File.Exists(path))
        {
            world.Log.Info(notFound);
            return null;
        }
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return RecordFile.Decode<T>(file);
        }
        catch (InvalidDataException ex)
        {
            // Still raised to the caller, as any unreadable record is; the line says why.
            world.Log.Info("Error: " + ex.Message);
            throw;
        }
    }

    private static bool Set(World world, string recordName, Func<byte[]> encode)
    {
        if (RecordPath(world, recordName, out string? refusal) is not { } path)
        {
            world.Log.Info("Error: " + refusal);
            return false;
        }
        try
        {
            // Written aside and renamed over, so a failed write leaves the previous record whole.
            AtomicFile.WriteAllBytes(path, encode());
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            world.Log.Info("Error: " + ex.Message);
            return false;
        }
    }
}
