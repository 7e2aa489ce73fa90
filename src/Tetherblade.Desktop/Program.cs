using Tetherblade.Desktop.Cli;
using Tetherblade.Desktop.Hosting;
using Tetherblade.Engine;

namespace Tetherblade.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try { options = CommandLine.Parse(args); }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"Tetherblade: {e.Message}");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"Tetherblade {GameVersion.Text}");
            return 0;
        }
        try
        {
            return options.Headless ? HeadlessRunner.Run(options) : DesktopHost.Run(options);
        }
        catch (ContentMissingException e)
        {
            Console.Error.WriteLine($"Tetherblade: {e.Message}");
            return 1;
        }
        catch (ContentException e)
        {
            // bad content names the file, the place in it and what is wrong
            Console.Error.WriteLine($"Tetherblade: {e.Message}");
            return 1;
        }
    }
}
