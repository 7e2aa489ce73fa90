namespace Tetherblade.Engine;

/// <summary>Shortcuts to the current scene's log (or a process-wide one before any scene exists).</summary>
public static class Log
{
    public static LogBook Fallback { get; } = new();
    private static LogBook Book => Scene.Current?.Log ?? Fallback;

    public static void Info(string message) => Book.Info(message);
    public static void Warning(string message) => Book.Warning(message);
    public static void Error(string message) => Book.Error(message);
}
