using Tetherblade.Desktop.Cli;
using Tetherblade.Desktop.Hosting;
using Tetherblade.Engine;
using Tetherblade.Game.Replay;

namespace Tetherblade.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupMarks.Mark("main");
        WindowsConsole.AttachToParent();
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
        ThrowawayDataFolder scratch;
        Recording? replay = null;
        try
        {
            // a plain window run registers them on its loading worker, while the window is being made
            if (options.Headless || options.Replay != null || options.Scene != null) GameSetup.RegisterContentTypes();
            string content = GameSetup.FindContent(options);
            LaunchChecks.Check(options, content);
            if (options.Replay != null)
            {
                replay = RecordingFile.Read(options.Replay);
                RoundPlayback.CheckMadeHere(replay.Header, content, options.Replay);
            }
            scratch = ThrowawayDataFolder.ForAutoplay(options, Console.Out);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"Tetherblade: {e.Message}");
            return 2;
        }
        catch (RecordingException e)
        {
            // a bad recording is a bad argument: nothing has run and nothing was touched
            Console.Error.WriteLine($"Tetherblade: {e.Message}");
            return 2;
        }
        catch (ContentMissingException e)
        {
            Console.Error.WriteLine($"Tetherblade: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tetherblade: cannot make a throwaway data folder for --autoplay ({e.Message}); give one with --data-dir");
            return 1;
        }
        using var _ = scratch;
        try
        {
            if (replay != null) return options.Headless ? HeadlessRunner.RunReplay(options, replay) : ReplayWindow.Run(options, replay);
            return options.Headless ? HeadlessRunner.Run(options) : DesktopHost.Run(options);
        }
        catch (CommandLineException e)
        {
            // a --scene that parses but cannot be built; raised before any window opens
            Console.Error.WriteLine($"Tetherblade: {e.Message}");
            return 2;
        }
        catch (ContentException e)
        {
            // bad content names the file, the place in it and what is wrong
            Console.Error.WriteLine($"Tetherblade: {LaunchChecks.Describe(e)}");
            return 1;
        }
    }
}
