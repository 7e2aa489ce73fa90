using System.Globalization;
using System.Text;
using System.Text.Json;
using Tetherblade.Engine;

namespace Tetherblade.Game.Analytics;

/// <summary>
/// Appends one JSON line per service call to "analytics/events.jsonl" in the data folder: time, service,
/// operation and arguments. Reporting must never stop play, so a failed write is logged once and dropped.
/// </summary>
public sealed class EventLineSink
{
    private readonly Scene _scene;
    private bool _failureLogged;

    public EventLineSink(Scene scene) => _scene = scene;

    public string FilePath => Path.Combine(_scene.Platform.DataFolder, "analytics", "events.jsonl");

    /// <summary>Writes a line; <paramref name="arguments"/> are name/value pairs (string, int, float, bool or null).</summary>
    public void Append(string service, string operation, params (string name, object? value)[] arguments)
    {
        var buffer = new MemoryStream(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("service", service);
            w.WriteString("operation", operation);
            w.WriteStartObject("arguments");
            foreach (var (name, value) in arguments) WriteValue(w, name, value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            buffer.Position = 0;
            buffer.CopyTo(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_failureLogged) return;
            _failureLogged = true;
            _scene.Log.Warning($"analytics events cannot be written to {FilePath}: {e.Message}");
        }
    }

    private static void WriteValue(Utf8JsonWriter w, string name, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(name); break;
            case string s: w.WriteString(name, s); break;
            case int i: w.WriteNumber(name, i); break;
            case float f: w.WriteNumber(name, f); break;
            case bool b: w.WriteBoolean(name, b); break;
            case IReadOnlyDictionary<string, object> map:
                w.WriteStartObject(name);
                foreach (var pair in map) WriteValue(w, pair.Key, pair.Value);
                w.WriteEndObject();
                break;
            default: w.WriteString(name, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}
