namespace Tetherblade.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The game's text log: lines go to a sink (the console by default) and errors are counted.</summary>
public sealed class LogBook
{
    private readonly object _gate = new();
    private List<string>? _lines;

    /// <summary>Where lines go; null for nowhere. Defaults to standard output and standard error.</summary>
    public Action<LogLevel, string>? Sink { get; set; } = DefaultSink;

    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    /// <summary>Keeps every line in memory so tests can read them.</summary>
    public bool Record
    {
        get => _lines != null;
        set { lock (_gate) _lines = value ? _lines ?? new List<string>() : null; }
    }

    public IReadOnlyList<string> Lines { get { lock (_gate) return _lines?.ToArray() ?? Array.Empty<string>(); } }

    public static void DefaultSink(LogLevel level, string message)
    {
        if (level == LogLevel.Info) Console.Out.WriteLine(message);
        else Console.Error.WriteLine(level == LogLevel.Error ? "error: " + message : "warning: " + message);
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            else if (level == LogLevel.Warning) WarningCount++;
            _lines?.Add(message);
        }
        Sink?.Invoke(level, message);
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Exception(Exception e, Component? context = null)
    {
        string where = context == null ? "" : $" in {context.GetType().Name} on '{context.SceneObject?.Name}'";
        Write(LogLevel.Error, $"{e.GetType().Name}{where}: {e.Message}{Environment.NewLine}{e.StackTrace}");
    }
}
