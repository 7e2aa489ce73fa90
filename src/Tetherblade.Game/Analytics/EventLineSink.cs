using System.Globalization;
using System.Text.Json;
using Tetherblade.Engine;

namespace Tetherblade.Game.Analytics;

/// <summary>
/// Appends one JSON line per service call to "analytics/events.jsonl" in the data folder: time, service,
/// operation and arguments. Reporting must never stop play, so a failed write is logged once and dropped.
/// Every line of the log parses: a torn last line (a full disk, a kill) is dealt with before the first
/// append. The log is never written through a link planted at its name, and it is moved to
/// "events.jsonl.1" when it reaches <see cref="RotateBytes"/>, so it cannot fill the disk.
/// </summary>
public sealed class EventLineSink
{
    public const long RotateBytes = 10L * 1024 * 1024;

    private readonly Scene _scene;
    private bool _failureLogged;
    private bool _tailChecked;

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
        string path = FilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            bool present = PrepareForAppend(path);
            using var file = new FileStream(path, present ? FileMode.Append : FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            buffer.Position = 0;
            buffer.CopyTo(file);
            _tailChecked = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _tailChecked = false;   // the line may be torn: look again before the next one
            if (_failureLogged) return;
            _failureLogged = true;
            _scene.Log.Warning($"analytics events cannot be written to {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Makes the log safe to append to; false when it is to be created new. What is not the log's own plain
    /// file is refused (a link) or started afresh (an empty entry: pipes and devices report no length, and
    /// opening one to write could hang the game).
    /// </summary>
    private bool PrepareForAppend(string path)
    {
        var entry = new FileInfo(path);
        if ((int)entry.Attributes == -1) return false;
        if (entry.LinkTarget != null) throw new IOException("it is a link, and the log is never written through one");
        if ((entry.Attributes & FileAttributes.Directory) != 0) throw new IOException("it is a folder");
        if (entry.Length == 0)
        {
            File.Delete(path);
            return false;
        }
        if (entry.Length >= RotateBytes)
        {
            File.Move(path, path + ".1", overwrite: true);
            return false;
        }
        if (!_tailChecked) EndTornLine(path);
        return true;
    }

    /// <summary>
    /// A last line without its line end is a record cut short: a whole record only gets its end, a torn
    /// one is cut off (it cannot be read anyway), so the next line never glues onto it.
    /// </summary>
    private void EndTornLine(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        long length = file.Length;
        if (length == 0) return;
        file.Position = length - 1;
        if (file.ReadByte() == '\n') return;

        long lineStart = 0;
        var chunk = new byte[4096];
        for (long end = length; end > 0 && lineStart == 0;)
        {
            int size = (int)Math.Min(chunk.Length, end);
            file.Position = end - size;
            file.ReadExactly(chunk, 0, size);
            int at = Array.LastIndexOf(chunk, (byte)'\n', size - 1, size);
            if (at >= 0) lineStart = end - size + at + 1;
            end -= size;
        }
        var tail = new byte[length - lineStart];
        file.Position = lineStart;
        file.ReadExactly(tail);
        if (IsJson(tail))
        {
            file.Position = length;
            file.WriteByte((byte)'\n');
        }
        else
        {
            file.SetLength(lineStart);
            _scene.Log.Info($"{path}: dropped a torn last line of {tail.Length} bytes left by an earlier run");
        }
    }

    private static bool IsJson(byte[] text)
    {
        try
        {
            using var _ = JsonDocument.Parse(text);
            return true;
        }
        catch (JsonException) { return false; }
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
