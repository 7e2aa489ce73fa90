using System.Diagnostics;
using System.Globalization;

namespace Tetherblade.Bench;

/// <summary>
/// Launch to the first presented frame, in a window and headless: the game is started as its own process,
/// once untimed (so files are in the disk cache) and then five times each; the game notes when its first
/// frame is presented (<c>TETHERBLADE_STARTUP_MARKS=1</c>) and the medians are reported, with the median
/// time of each step on the way. The window runs need a (virtual) screen. <c>--exe PATH</c> times another
/// build of the game (a published one, say); by default the one built beside this benchmark.
/// </summary>
public static class StartupBench
{
    private const int Runs = 5;

    public static int Run(string[] args)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Tetherblade.exe" : "Tetherblade");
        for (int i = 0; i < args.Length - 1; i++) if (args[i] == "--exe") exe = Path.GetFullPath(args[i + 1]);
        if (!File.Exists(exe)) { Console.Error.WriteLine($"no game at {exe}"); return 1; }
        string data = Directory.CreateTempSubdirectory("tb-startup").FullName;
        try
        {
            var window = Measure(exe, data, headless: false);
            var headless = Measure(exe, data, headless: true);
            if (window == null || headless == null) return 1;
            Console.WriteLine($"{exe}: median of {Runs} runs each, milliseconds since the process started");
            Print("window", window);
            Print("headless", headless);
            Console.WriteLine(FormattableString.Invariant($"RESULT window_s={window["launch"] / 1000.0:0.###} headless_s={headless["launch"] / 1000.0:0.###}"));
            return 0;
        }
        finally { Directory.Delete(data, true); }
    }

    private static void Print(string name, Dictionary<string, double> steps)
    {
        Console.Write(FormattableString.Invariant($"{name}: launch to first frame {steps["launch"]:0} ms;"));
        foreach (var (k, v) in steps) if (k != "launch") Console.Write(FormattableString.Invariant($" {k}={v:0}"));
        Console.WriteLine();
    }

    /// <summary>Medians of the launch time and of each noted step, or null when a run failed.</summary>
    private static Dictionary<string, double>? Measure(string exe, string data, bool headless)
    {
        var samples = new Dictionary<string, List<double>>();
        for (int run = 0; run <= Runs; run++)
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            if (headless) psi.ArgumentList.Add("--headless");
            foreach (var a in new[] { "--frames", "1", "--data-dir", data }) psi.ArgumentList.Add(a);
            psi.Environment["TETHERBLADE_STARTUP_MARKS"] = "1";
            long launched = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            _ = stdout.Result;
            string? line = err.Split('\n').FirstOrDefault(l => l.StartsWith("startup: ", StringComparison.Ordinal));
            if (p.ExitCode != 0 || line == null)
            {
                Console.Error.WriteLine($"{(headless ? "headless" : "window")} run failed (exit {p.ExitCode}):\n{err}");
                return null;
            }
            if (run == 0) continue;   // the untimed first run fills the disk cache
            foreach (var part in line["startup: ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var kv = part.Split('=');
                double v = double.Parse(kv[1], CultureInfo.InvariantCulture);
                string key = kv[0] == "first_frame_unix_ms" ? "launch" : kv[0];
                if (key == "launch") v -= launched;
                if (!samples.TryGetValue(key, out var list)) samples[key] = list = new List<double>();
                list.Add(v);
            }
        }
        var medians = new Dictionary<string, double>();
        foreach (var (k, list) in samples)
        {
            list.Sort();
            medians[k] = list[list.Count / 2];
        }
        return medians;
    }
}
