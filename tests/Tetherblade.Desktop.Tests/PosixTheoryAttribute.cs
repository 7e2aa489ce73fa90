namespace Tetherblade.Desktop.Tests;

/// <summary>A table of cases that send POSIX signals (1 HUP, 2 INT, 15 TERM); reported as skipped elsewhere.</summary>
public sealed class PosixTheoryAttribute : TheoryAttribute
{
    public PosixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "sends POSIX signals";
    }
}
