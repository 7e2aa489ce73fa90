using System.Runtime.InteropServices;

namespace Tetherblade.Desktop.Hosting;

/// <summary>
/// The Windows build is a windowed program, so a double-click opens no console; started from a terminal it
/// borrows that terminal, so --help, --version and errors are still seen.
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows()) AttachConsole(ParentProcess);   // false when there is none: nothing to do
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
