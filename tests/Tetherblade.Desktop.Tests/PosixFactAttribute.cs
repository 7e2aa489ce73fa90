namespace Tetherblade.Desktop.Tests;

/// <summary>A test that sends POSIX signals (1 HUP, 2 INT, 15 TERM); reported as skipped elsewhere.</summary>
public sealed class PosixFactAttribute : FactAttribute
{
    public PosixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "sends POSIX signals";
    }
}
