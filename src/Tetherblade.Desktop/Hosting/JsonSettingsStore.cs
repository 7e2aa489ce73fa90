using System.Globalization;
using System.Text.Json;
using Tetherblade.Engine;

namespace Tetherblade.Desktop.Hosting;

/// <summary>
/// The desktop's stored settings: one JSON object of texts in <c>settings.json</c>, rewritten whole on every
/// change, through a file beside it renamed over it, so a crash leaves the old file or the new, never half.
/// A file that cannot be read is kept aside under a new name and the defaults are used. Keys under
/// <see cref="TransientPrefix"/> (the command line's choices for this run) are never written.
/// </summary>
public sealed class JsonSettingsStore : IKeyValueStore
{
    public const string FileName = "settings.json";
    public const string TransientPrefix = "launch.";

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly LogBook _log;

    public JsonSettingsStore(string folder, LogBook log)
    {
        _path = Path.Combine(folder, FileName);
        _log = log;
        Load();
    }

    public string FilePath => _path;

    public int GetInt(string key, int fallback) =>
        _values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : fallback;

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public string? GetString(string key) => _values.TryGetValue(key, out var v) ? v : null;

    public void SetString(string key, string value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        if (!key.StartsWith(TransientPrefix, StringComparison.Ordinal)) Save();
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    private void Load()
    {
        string text;
        try
        {
            if (!File.Exists(_path)) return;
            text = File.ReadAllText(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"could not read the settings {_path}: {e.Message}; using the defaults");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("it is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // numbers written by hand are read as the text they are
                if (p.Value.ValueKind is JsonValueKind.String) _values[p.Name] = p.Value.GetString()!;
                else if (p.Value.ValueKind is JsonValueKind.Number) _values[p.Name] = p.Value.GetRawText();
            }
        }
        catch (JsonException e)
        {
            _values.Clear();
            string aside = _path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            try { File.Move(_path, aside, overwrite: true); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { aside = "(could not be moved: " + m.Message + ")"; }
            _log.Warning($"the settings file {_path} could not be read ({e.Message}); kept as {aside}, using the defaults");
        }
    }

    private void Save()
    {
        string temp = _path + ".tmp";
        try
        {
            var kept = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var (k, v) in _values) if (!k.StartsWith(TransientPrefix, StringComparison.Ordinal)) kept[k] = v;
            byte[] text = JsonSerializer.SerializeToUtf8Bytes(kept, new JsonSerializerOptions { WriteIndented = true });
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(text);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            _log.Error($"could not save the settings to {_path}: {e.Message} (the previous file is kept)");
        }
    }
}
