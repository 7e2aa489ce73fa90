using System.Globalization;
using Tetherblade.Desktop.Cli;
using Tetherblade.Engine;
using Tetherblade.Game.Core;

namespace Tetherblade.Desktop.Hosting;

/// <summary>
/// What the command line asks for that only the content and the file system can answer, checked before
/// anything runs: a run that would fail at its end (figures or picture that cannot be written) or at its
/// start (no such level or scene) stops at once with one line and exit code 2.
/// </summary>
public static class LaunchChecks
{
    /// <summary>Throws a <see cref="CommandLineException"/> naming the option and what is wrong.</summary>
    public static void Check(LaunchOptions o, string contentRoot)
    {
        if (o.Level is int level)
        {
            int last = LastLevel(contentRoot);
            if (last == 0) throw new CommandLineException($"--level {level}: this content has no levels");
            if (level < 1 || level > last)
                throw new CommandLineException($"--level {level} is not a level: levels go from 1 to {last}");
        }
        if (o.Scene != null) CheckScene(o.Scene, contentRoot);
        if (o.Stats != null) CheckWritable("--stats", o.Stats);
        if (o.Screenshot != null) CheckWritable("--screenshot", o.Screenshot);
    }

    /// <summary>The campaign's last level: level 1, 2, … up to the first number with no template.</summary>
    public static int LastLevel(string contentRoot)
    {
        int n = 0;
        while (File.Exists(Path.Combine(contentRoot, string.Format(CultureInfo.InvariantCulture, GameCore.LevelPath, n + 1) + ".json"))) n++;
        return n;
    }

    /// <summary>A content fault as one line: the file, the place in it unless that is the whole file, and why.</summary>
    public static string Describe(ContentException e) =>
        e.JsonPath == "$" ? $"{e.File}: {e.Reason}" : e.Message;

    private static void CheckScene(string scene, string contentRoot)
    {
        Template? template;
        try { template = ContentLibrary.For(contentRoot).LoadTemplate(scene); }
        catch (ContentException e) { throw SceneError(scene, e); }
        if (template == null) throw new CommandLineException($"--scene {scene}: there is no such scene in the content folder");
    }

    /// <summary>A scene asked for on the command line that cannot be built is a bad command line.</summary>
    public static CommandLineException SceneError(string scene, ContentException e) =>
        new($"--scene {scene}: {(e.JsonPath == "$" && e.File == scene ? e.Reason : Describe(e))}");

    /// <summary>Makes the folder and opens the file for writing as the run's end will, without changing
    /// a file that is already there; a file made only to try is removed again.</summary>
    private static void CheckWritable(string option, string path)
    {
        try
        {
            if (Directory.Exists(path)) throw new IOException("it is a folder");
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (File.Exists(path))
            {
                using var _ = new FileStream(path, FileMode.Open, FileAccess.Write);
            }
            else
            {
                using (new FileStream(path, FileMode.CreateNew, FileAccess.Write)) { }
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandLineException($"{option} cannot write '{path}': {e.Message}");
        }
    }
}
