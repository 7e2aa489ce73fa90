using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tetherblade.Desktop.Tests;

/// <summary>Runs the built game as its own process, as a player or CI would.</summary>
internal static class GameProcess
{
    public static (int exit, string stdout, string stderr) Run(IEnumerable<string> args, bool withDisplay = true, int timeoutMs = 120_000,
        IReadOnlyDictionary<string, string>? env = null)
    {
        using var p = Start(args, withDisplay, env, out var outTask, out var errTask);
        return Finish(p, outTask, errTask, timeoutMs);
    }

    /// <summary>Starts the game and leaves it running; <see cref="Finish"/> waits for it.</summary>
    public static Process Start(IEnumerable<string> args, bool withDisplay, IReadOnlyDictionary<string, string>? env,
        out Task<string> stdout, out Task<string> stderr)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Tetherblade.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!withDisplay) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        stdout = p.StandardOutput.ReadToEndAsync();
        stderr = p.StandardError.ReadToEndAsync();
        return p;
    }

    /// <summary>Starts the game with --verbose, its output watched line by line, so the caller can wait until
    /// it has run its first frame.</summary>
    public static Process StartWatched(IEnumerable<string> args, out OutputWatch output, out Task<string> stderr, bool withDisplay = true)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Tetherblade.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--verbose");
        if (!withDisplay) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        var p = Process.Start(psi)!;
        output = new OutputWatch(p.StandardOutput);
        stderr = p.StandardError.ReadToEndAsync();
        return p;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>Sends a POSIX signal by number (1 HUP, 2 INT, 15 TERM).</summary>
    public static void Signal(Process p, int signal) =>
        Assert.True(Kill(p.Id, signal) == 0, $"could not send signal {signal} to {p.Id}");

    public static (int exit, string stdout, string stderr) Finish(Process p, Task<string> stdout, Task<string> stderr, int timeoutMs = 120_000)
    {
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutMs} ms");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
