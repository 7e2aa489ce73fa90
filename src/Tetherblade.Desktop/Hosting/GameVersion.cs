using System.Reflection;

namespace Tetherblade.Desktop.Hosting;

/// <summary>The version the build was stamped with (Directory.Build.props), as --version prints it.</summary>
public static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3)
        ?? "unknown";
}
