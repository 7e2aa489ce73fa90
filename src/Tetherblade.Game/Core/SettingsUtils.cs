using System.Globalization;
using System.Text.Json;
using Tetherblade.Engine;

namespace Tetherblade.Game.Core;

/// <summary>
/// The JSON record store (one file per record in the "data" folder below the app's data folder), the
/// stored key-value settings, and two mute helpers.
/// </summary>
public static class SettingsUtils
{
    public const string storageFolder = "/data";

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    /// <summary>The folder records live in: the platform's data folder plus "data".</summary>
    public static string StorageFolder(Scene scene) => Path.Combine(scene.Platform.DataFolder, storageFolder.TrimStart('/'));

    public static string RecordPath(Scene scene, string dataKey) => Path.Combine(StorageFolder(scene), CheckedKey(dataKey) + ".json");

    /// <summary>
    /// Writes the record whole. The text goes to a file beside the record first and is then renamed over it,
    /// so a crash or a full disk leaves either the old file or the new one, never a torn one. A failed write
    /// is logged and leaves the previous file as it was; the game goes on with the values in memory.
    /// </summary>
    public static void Save<T>(string dataKey, T data) where T : class
    {
        var scene = CurrentScene();
        string path = RecordPath(scene, dataKey);
        string temp = path + ".tmp";
        byte[] text = JsonSerializer.SerializeToUtf8Bytes(data, JsonOptions);
        try
        {
            Directory.CreateDirectory(StorageFolder(scene));
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(text);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            scene.Log.Error($"could not save {dataKey} to {path}: {e.Message} (the previous save is kept)");
        }
    }

    /// <summary>
    /// Reads the record for the key; null when there is no file. A file whose text is not a record is moved
    /// aside under a new name (so a player's progress is never silently thrown away) and reads as none.
    /// </summary>
    public static T? Load<T>(string dataKey) where T : class
    {
        var scene = CurrentScene();
        string path = RecordPath(scene, dataKey);
        string text;
        try
        {
            if (!File.Exists(path)) return null;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scene.Log.Error($"could not read {path}: {e.Message}");
            return null;
        }

        string? why = null;
        T? record = null;
        try
        {
            record = JsonSerializer.Deserialize<T>(text, JsonOptions);
            if (record == null) why = "it holds no record";
        }
        catch (JsonException e)
        {
            why = e.Message;
        }
        if (record != null) return record;
        SetAside(scene, path, why!);
        return null;
    }

    private static void SetAside(Scene scene, string path, string why)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.unreadable-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.unreadable-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            scene.Log.Warning($"save file {path} is not readable ({why}); kept as {Path.GetFileName(aside)}, starting from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scene.Log.Warning($"save file {path} is not readable ({why}) and could not be kept aside: {e.Message}; starting from defaults");
        }
    }

    public static void SaveToPref(string key, string value) => CurrentScene().Platform.Settings.SetString(key, value);

    public static void SaveToPref(string key, int value) => CurrentScene().Platform.Settings.SetInt(key, value);

    public static string GetStringFromPrefs(string key) => CurrentScene().Platform.Settings.GetString(key) ?? "";

    public static int GetIntFromPrefs(string key) => CurrentScene().Platform.Settings.GetInt(key, 0);

    /// <summary>Flips the mute flag and returns the new flag.</summary>
    public static bool ToggleSound(IAudioOutput source)
    {
        source.Muted = !source.Muted;
        return source.Muted;
    }

    public static void EnableSound(IAudioOutput source, bool enable) => source.Muted = !enable;

    private static Scene CurrentScene() => Scene.Current ?? throw new InvalidOperationException("the record store needs a current scene");

    // A key names one file in the store folder; anything that could reach outside it is refused.
    private static string CheckedKey(string dataKey)
    {
        if (string.IsNullOrEmpty(dataKey) || dataKey is "." or ".." || dataKey.IndexOfAny(BadKeyChars) >= 0)
            throw new ArgumentException($"'{dataKey}' is not a plain record name", nameof(dataKey));
        return dataKey;
    }

    private static readonly char[] BadKeyChars = ['/', '\\', ':', '\0'];

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
