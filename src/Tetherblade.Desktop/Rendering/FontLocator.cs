using System.Diagnostics;

namespace Tetherblade.Desktop.Rendering;

/// <summary>Finds a bold sans-serif TrueType font on this machine, or nothing (Raylib's own font is used then).</summary>
public static class FontLocator
{
    private static readonly string[] WindowsFonts = { "segoeuib.ttf", "arialbd.ttf", "segoeui.ttf", "arial.ttf", "tahomabd.ttf" };

    private static readonly string[] MacFonts =
    {
        "/System/Library/Fonts/Supplemental/Arial Rounded Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Verdana Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    };

    private static readonly string[] LinuxFallbacks =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    };

    public static string? Find()
    {
        if (OperatingSystem.IsWindows())
        {
            string dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
            return FirstExisting(WindowsFonts, dir);
        }
        if (OperatingSystem.IsMacOS()) return FirstExisting(MacFonts, null);
        return FromFontconfig("sans-serif:bold") ?? FirstExisting(LinuxFallbacks, null);
    }

    /// <summary>Asks fontconfig for a file. Runs fc-match directly (no shell) with the pattern as one
    /// argument, and accepts only an existing TrueType or OpenType file.</summary>
    public static string? FromFontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return Accept(output.Result.Trim());
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig here
        }
    }

    /// <summary>A path fontconfig printed, if it names a font file Raylib can load.</summary>
    public static string? Accept(string path)
    {
        if (path.Length == 0 || path.IndexOf('\n') >= 0 || !Path.IsPathRooted(path)) return null;
        string ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext is not (".ttf" or ".otf")) return null;
        return File.Exists(path) ? path : null;
    }

    private static string? FirstExisting(string[] names, string? dir)
    {
        foreach (var n in names)
        {
            string p = dir == null ? n : Path.Combine(dir, n);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
