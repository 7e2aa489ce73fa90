using Tetherblade.Engine;

namespace Tetherblade.Game.Core;

/// <summary>
/// The run's hold on its data folder and its record of failed saves, one per scene. A host opens it at start
/// (<see cref="Open"/>) and disposes it at exit. Only the instance holding the folder's lock writes the save:
/// a second game on the same folder plays on without saving rather than the two overwriting each other.
/// The lock is the operating system's, so a game that dies, however it dies, leaves no lock behind.
/// </summary>
public sealed class SaveSession : IDisposable
{
    public const string LockFileName = "instance.lock";

    private readonly Scene _scene;
    private FileStream? _lock;
    private readonly HashSet<string> _failures = new();
    private bool _closed;

    private SaveSession(Scene scene, bool mayWrite)
    {
        _scene = scene;
        MayWrite = mayWrite;
    }

    /// <summary>False when another instance holds the data folder: saves are skipped.</summary>
    public bool MayWrite { get; }

    /// <summary>Failed saves not logged because the same failure was logged before.</summary>
    public int RepeatedFailures { get; private set; }

    public string LockPath => Path.Combine(_scene.Platform.DataFolder, LockFileName);

    /// <summary>Lets a test stop a save part-way, as a kill would: called with the step about to happen.</summary>
    internal Action<string>? AtWriteStep;

    /// <summary>The scene's session; one without a folder lock when the host opened none.</summary>
    public static SaveSession For(Scene scene)
    {
        var session = scene.TryGetService<SaveSession>();
        if (session != null) return session;
        session = new SaveSession(scene, mayWrite: true);
        scene.SetService(session);
        return session;
    }

    /// <summary>Takes the data folder's lock for this run, saying in one line when another instance has it.</summary>
    public static SaveSession Open(Scene scene)
    {
        var existing = scene.TryGetService<SaveSession>();
        if (existing != null) return existing;
        string path = Path.Combine(scene.Platform.DataFolder, LockFileName);
        SaveSession session;
        try
        {
            Directory.CreateDirectory(scene.Platform.DataFolder);
            // the lock file is the game's own: a link planted at its name is removed, never opened and truncated
            if (new FileInfo(path).LinkTarget != null) File.Delete(path);
            // exclusive sharing is an OS lock on the open file: it ends with the process, so a lock left by a
            // dead game is simply taken
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            session = new SaveSession(scene, mayWrite: true) { _lock = stream };
            WriteOwner(stream);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            session = new SaveSession(scene, mayWrite: false);
            scene.Log.Warning($"another Tetherblade is using the data folder {scene.Platform.DataFolder}; playing without saving progress");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // no lock can be had (a read-only folder): saving is tried, and its failures are reported there
            session = new SaveSession(scene, mayWrite: true);
        }
        scene.SetService(session);
        return session;
    }

    /// <summary>A session that never writes: a replay plays the game through without touching any save.</summary>
    public static SaveSession OpenWithoutSaving(Scene scene)
    {
        var session = new SaveSession(scene, mayWrite: false);
        scene.SetService(session);
        return session;
    }

    // For a person looking at the folder: which process holds it.
    private static void WriteOwner(FileStream stream)
    {
        try
        {
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            stream.Flush();
        }
        catch (IOException) { }
    }

    private static bool IsHeldElsewhere(IOException e)
    {
        int code = e.HResult & 0xFFFF;
        // sharing or lock violation on Windows; EAGAIN (Linux) or EWOULDBLOCK (macOS) from the lock elsewhere
        return OperatingSystem.IsWindows() ? code is 32 or 33 : code is 11 or 35;
    }

    /// <summary>True the first time a failure is met; later ones are only counted.</summary>
    internal bool IsNewFailure(string reason)
    {
        if (_failures.Add(reason)) return true;
        RepeatedFailures++;
        return false;
    }

    internal void Step(string step) => AtWriteStep?.Invoke(step);

    /// <summary>Reports the failed saves not logged one by one, and lets go of the folder.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        if (RepeatedFailures > 0)
            _scene.Log.Warning($"{RepeatedFailures} more saves failed for the reasons logged above");
        _lock?.Dispose();
        _lock = null;
    }
}
