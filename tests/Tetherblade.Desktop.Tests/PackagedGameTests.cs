/*
 * Unpacks the Linux release archive into a temporary folder and runs the executable inside it as a
 * child process: first for its version, then for 120 drawn frames with a screenshot, and last
 * headless with its content folder moved away. Run builds each child with an almost empty
 * environment, and asks CanHide whether the .NET install can be covered by a mount as well. The
 * broken-install run has to come last, because it leaves the unpacked game without its content.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Runtime.InteropServices;
using Tetherblade.Desktop.Hosting;

namespace Tetherblade.Desktop.Tests;

/// <summary>
/// The Linux archive as a player gets it: unpacked in a fresh folder and started from elsewhere, with no
/// .NET on the PATH (and, where the test may mount, none on disk either), in a real window.
/// </summary>
public class PackagedGameTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tb-packaged").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Returns the exit code and both streams, or throws when the game is still running after 120
    /// s. The install root is three levels above the runtime folder:
    /// /usr/share/dotnet/shared/Microsoft.NETCore.App/x gives /usr/share/dotnet.
    /// </summary>
    private (int exit, string stdout, string stderr) Run(string exe, params string[] args)
    {
        // the .NET install this test runs on: hidden from the game by an empty mount where that is allowed
        string dotnetRoot = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        bool hide = CanHide();
        var psi = new ProcessStartInfo(hide ? "/usr/bin/unshare" : exe)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Directory.CreateDirectory(Path.Combine(_dir, "elsewhere")).FullName,
        };
        if (hide)
        {
            // After -c, sh takes the first extra argument as $0 and the rest as "$@", so
            // dotnetRoot is the mount point and exe with the later args is the command. The mount
            // lives in the new namespace, so this test process keeps its .NET. A failed mount
            // stops the game from starting, and exec passes the game's own exit code through.
            foreach (var a in new[] { "-m", "/bin/sh", "-c", "/bin/mount -t tmpfs none \"$0\" && exec \"$@\"", dotnetRoot, exe }) psi.ArgumentList.Add(a);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        string? display = Environment.GetEnvironmentVariable("DISPLAY"), auth = Environment.GetEnvironmentVariable("XAUTHORITY");
        // Drops inherited variables such as DOTNET_ROOT, which could lead the game to an installed
        // runtime. The display variables are put back below because an X window can't open without
        // them.
        psi.Environment.Clear();
        psi.Environment["PATH"] = Directory.CreateDirectory(Path.Combine(_dir, "empty-bin")).FullName;
        psi.Environment["HOME"] = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;
        if (display != null) psi.Environment["DISPLAY"] = display;
        if (auth != null) psi.Environment["XAUTHORITY"] = auth;

        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs; one left unread could fill up and block it
        // until the timeout.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the packaged game did not exit within 120 s");
        }
        return (p.ExitCode, outTask.Result, errTask.Result);
    }

    /// <summary>
    /// Tries a real mount in a throwaway namespace, since being allowed to do so depends on the
    /// machine. Exit code 0 means both unshare and mount worked.
    /// </summary>
    private static bool CanHide()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/unshare")) return false;
        using var p = Process.Start(new ProcessStartInfo("/usr/bin/unshare", ["-m", "/bin/sh", "-c", "/bin/mount -t tmpfs none /mnt"]) { RedirectStandardError = true })!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    [PackageFact]
    public void The_unpacked_linux_game_runs_120_frames_without_dotnet_and_finds_its_content()
    {
        // A missing screen fails this test instead of skipping it.
        Assert.True(Environment.GetEnvironmentVariable(WindowFactAttribute.Variable) == "1", $"needs a screen: set {WindowFactAttribute.Variable}=1 under xvfb-run");
        string name = $"tetherblade-{GameVersion.Text}-linux-x64";
        string unpacked = Directory.CreateDirectory(Path.Combine(_dir, "unpacked")).FullName;
        using (var file = File.OpenRead(Path.Combine(PackageFactAttribute.Folder, name + ".tar.gz")))
        using (var gz = new GZipStream(file, CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gz, unpacked, overwriteFiles: false);
        // The archive must hold one top folder with the archive's own name.
        string game = Path.Combine(unpacked, name), exe = Path.Combine(game, "Tetherblade");

        var (exit, output, _) = Run(exe, "--version");
        Assert.Equal(0, exit);
        Assert.Equal($"Tetherblade {GameVersion.Text}", output.Trim());

        string shot = Path.Combine(_dir, "packaged.png");
        var (code, _, err) = Run(exe, "--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"), "--seed", "1");
        Assert.True(code == 0, $"the packaged game failed: {err}");
        var (w, h, distinct, topShare, cells) = WindowSmokeTests.Inspect(shot);
        // Size alone would pass a blank picture, so the colour counts below also demand a varied
        // one.
        Assert.Equal((540, 960), (w, h));
        Assert.True(distinct >= 500, $"only {distinct} colours");
        Assert.True(topShare < 0.6, $"one colour covers {topShare:P0} of the frame");
        Assert.True(cells >= 12, $"only {cells} colour cells");

        // a broken install says where it looked
        Directory.Move(Path.Combine(game, "content"), Path.Combine(game, "content-moved"));
        (code, _, err) = Run(exe, "--headless", "--frames", "1");
        Assert.Equal(1, code);
        // The full path under the unpacked game shows that content is looked for there and not in
        // the working folder.
        Assert.Contains($"'{Path.Combine(game, "content")}'", err);
    }
}
