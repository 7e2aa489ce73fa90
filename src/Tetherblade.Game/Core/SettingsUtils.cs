using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Tetherblade.Engine;

namespace Tetherblade.Game.Core;

/// <summary>
/// The JSON record store (one file per record in the "data" folder below the app's data folder), the
/// stored key-value settings, and two mute helpers.
/// </summary>
public static class SettingsUtils
{
#pragma warning disable IDE1006 // the name the design gives it
    public const string storageFolder = "/data";
#pragma warning restore IDE1006

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true, TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    /// <summary>The folder records live in: the platform's data folder plus "data".</summary>
    public static string StorageFolder(Scene scene) => Path.Combine(scene.Platform.DataFolder, storageFolder.TrimStart('/'));

    public static string RecordPath(Scene scene, string dataKey) => Path.Combine(StorageFolder(scene), CheckedKey(dataKey) + ".json");

    /// <summary>
    /// Writes the record whole. The text goes to a new file beside the record first and is then renamed over
    /// it, so a crash or a full disk leaves either the old file or the new one, never a torn one. Whatever sat
    /// at the temporary name is removed first and the file is created new, so nothing planted there (a link)
    /// is ever written through; the rename replaces a link at the record's name rather than following it.
    /// A failed write is logged once per distinct failure and leaves the previous file as it was; the game
    /// goes on with the values in memory. Nothing is written while another instance holds the data folder.
    /// </summary>
    public static void Save<T>(string dataKey, T data) where T : class
    {
        var scene = CurrentScene();
        var session = SaveSession.For(scene);
        string path = RecordPath(scene, dataKey);
        if (!session.MayWrite) return;
        string folder = StorageFolder(scene);
        string temp = path + ".tmp";
        byte[] text = JsonSerializer.SerializeToUtf8Bytes(data, JsonOptions);
        bool created = false;
        try
        {
            session.Step("begin");
            Directory.CreateDirectory(folder);
            File.Delete(temp);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                created = true;
                // in two parts, so a test can stop the write half way as a kill would
                stream.Write(text, 0, text.Length / 2);
                session.Step("half written");
                stream.Write(text, text.Length / 2, text.Length - text.Length / 2);
                stream.Flush(flushToDisk: true);
            }
            session.Step("rename");
            File.Move(temp, path, overwrite: true);
            created = false;
            session.Step("renamed");
            SaveFiles.SyncFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (created) TryDelete(temp);
            if (session.IsNewFailure(e.GetType().Name + e.Message))
                scene.Log.Error($"could not save {dataKey} to {path}: {e.Message} (the previous save is kept; further failures like this are counted, not logged)");
        }
    }

    /// <summary>
    /// Reads the record for the key; null when there is none. Only a plain file of at most a mebibyte is
    /// opened: anything else at the path (a link to a device, a pipe, a folder, a huge file), or a text that
    /// is not a JSON object, is moved aside under a new name, so a player's progress is never silently
    /// thrown away, and reads as none. Members are read one by one: a member of the wrong kind keeps its
    /// default while the others are kept, and the file as it was is copied aside.
    /// </summary>
    public static T? Load<T>(string dataKey) where T : class
    {
        var scene = CurrentScene();
        string path = RecordPath(scene, dataKey);
        byte[]? text;
        try
        {
            switch (SaveFiles.Inspect(path, out string why))
            {
                case SaveFiles.Entry.Missing: return null;
                case SaveFiles.Entry.NotARecord: SetAside(scene, path, why); return null;
            }
            text = SaveFiles.ReadBounded(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scene.Log.Error($"could not read {path}: {e.Message}");
            return null;
        }
        if (text == null)
        {
            SetAside(scene, path, "it grew past the size a save can be");
            return null;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(StripByteOrderMark(text));
        }
        catch (JsonException e)
        {
            SetAside(scene, path, e.Message);
            return null;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                SetAside(scene, path, root.ValueKind == JsonValueKind.Null ? "it holds no record" : "it is not a JSON object");
                return null;
            }
            var record = ReadMembers<T>(root, out string? badMembers);
            if (badMembers != null) KeepBadMembersFile(scene, path, text, badMembers);
            return record;
        }
    }

    /// <summary>
    /// Copies the record's file aside as it is now, before the game replaces a value it cannot use; logs
    /// <paramref name="what"/> with the copy's name. Nothing is copied while another instance holds the folder.
    /// </summary>
    public static void KeepCopyAside(string dataKey, string label, string what)
    {
        var scene = CurrentScene();
        string path = RecordPath(scene, dataKey);
        string kept;
        if (!SaveSession.For(scene).MayWrite) kept = "not kept aside: another instance holds the data folder";
        else
        {
            try
            {
                byte[]? text = SaveFiles.Inspect(path, out _) == SaveFiles.Entry.File ? SaveFiles.ReadBounded(path) : null;
                kept = text == null ? "no file to keep aside" : "the file as it was is kept as " + Path.GetFileName(SaveFiles.WriteAside(path, label, text));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                kept = "the file could not be kept aside: " + e.Message;
            }
        }
        scene.Log.Warning($"{what} ({kept})");
    }

    // Each member sets the field of its name when its value is of the field's kind; the others are named.
    private static T ReadMembers<T>(JsonElement root, out string? badMembers) where T : class
    {
        var info = JsonOptions.GetTypeInfo(typeof(T));
        var record = (T)(info.CreateObject ?? throw new InvalidOperationException($"{typeof(T).Name} cannot be made empty"))();
        List<string>? bad = null;
        foreach (var member in root.EnumerateObject())
        {
            JsonPropertyInfo? field = null;
            foreach (var p in info.Properties)
                if (p.Name == member.Name) { field = p; break; }
            if (field?.Set == null) continue;   // a member no field bears is ignored
            try
            {
                field.Set(record, member.Value.Deserialize(field.PropertyType, JsonOptions));
            }
            catch (JsonException)
            {
                (bad ??= new List<string>()).Add($"{field.Name} ({Excerpt(member.Value.GetRawText())})");
            }
        }
        badMembers = bad == null ? null : string.Join(", ", bad);
        return record;
    }

    private static void KeepBadMembersFile(Scene scene, string path, byte[] text, string badMembers)
    {
        string kept;
        if (!SaveSession.For(scene).MayWrite) kept = "; not kept aside: another instance holds the data folder";
        else
        {
            try { kept = $"; the file as it was is kept as {Path.GetFileName(SaveFiles.WriteAside(path, "unreadable", text))}"; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { kept = $"; the file could not be kept aside: {e.Message}"; }
        }
        scene.Log.Warning($"save file {path} has members that are not readable: {badMembers}; they start from their defaults, the other members are kept{kept}");
    }

    // A value quoted in a log line stays one short line whatever the file holds.
    private static string Excerpt(string raw)
    {
        var s = new StringBuilder(Math.Min(raw.Length, 40));
        foreach (char c in raw)
        {
            if (s.Length == 40) { s.Append('…'); break; }
            s.Append(char.IsControl(c) ? ' ' : c);
        }
        return s.ToString();
    }

    private static ReadOnlyMemory<byte> StripByteOrderMark(byte[] text) =>
        text.Length >= 3 && text[0] == 0xEF && text[1] == 0xBB && text[2] == 0xBF ? text.AsMemory(3) : text;

    private static void SetAside(Scene scene, string path, string why)
    {
        if (!SaveSession.For(scene).MayWrite)
        {
            scene.Log.Warning($"save file {path} is not readable ({why}); starting from defaults");
            return;
        }
        try
        {
            string aside = SaveFiles.MoveAside(path, "unreadable");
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
