namespace Tetherblade.Desktop.Tests;

/// <summary>A test that opens a real window: it runs only where a (virtual) screen was set up and
/// TETHERBLADE_WINDOW_TESTS=1 says so, as .ci/run does; elsewhere it is reported as skipped.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string Variable = "TETHERBLADE_WINDOW_TESTS";

    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1")
            Skip = $"opens a window; set {Variable}=1 and run under a screen (xvfb-run)";
    }
}
