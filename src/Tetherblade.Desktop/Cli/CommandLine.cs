/*
 * Turns the argument list into a LaunchOptions, or throws a CommandLineException whose message
 * names the problem. Parse walks the arguments once, splitting off any inline "=value", and hands
 * each option's text to small helpers that fetch, check and convert it. Rules that involve two
 * options wait until the walk is over, so the order in which options are typed does not matter.
 * Nothing is run or opened here: help and version only set flags for the caller to act on.
 */
using System.Globalization;

namespace Tetherblade.Desktop.Cli;

/// <summary>Parses the options shared by the window and headless runs.</summary>
public static class CommandLine
{
    /// <summary>
    /// Kept by hand beside the switch in Parse, so a new or changed option must be edited in both.
    /// Some defaults named here are not applied by Parse: without --frames, for instance, Frames
    /// stays null rather than 600.
    /// </summary>
    public const string Usage = """
        usage: Tetherblade [options]

          --data-dir DIR       keep the save file under DIR instead of the per-user data folder
          --content-dir DIR    play the content in DIR (a modified copy) instead of the installed one
          --headless           run without a window, sound or any drawing, at a fixed 1/60 s frame time
          --frames N           exit after N frames (headless runs default to 600)
          --screenshot FILE    write the last frame as a PNG to FILE (needs a window)
          --level N            start at level N (1 up to the last level)
          --seed N             seed the game's random numbers
          --autoplay           a built-in player presses start and plays (without --data-dir
                               in a throwaway data folder: your save is never touched)
          --cheats             show the debug panel's button
          --stats FILE         write run figures as JSON to FILE at exit
          --window WxH         window size in screen units (default 540x960)
          --msaa 0|2|4         multisampling for this run (default: the game picks it from
                               measured frame times and keeps the choice in the settings)
          --fps N              frames per second at most (0: as fast as it can; default 60)
          --scene PATH         run another scene from content (for example Scenes/Showcase)
          --replay FILE        play a recorded round (from <data>/replays/) and check it plays the same;
                               exits 0 when identical, 3 at the first difference, 2 for a bad file
          --replay-speed X     a window replay starts at 0.25, 0.5, 1, 2 or 4 times real speed
          --fixed-step         step a window run 1/60 s a frame, so it repeats exactly on any machine
          --version            print the game's version
          --verbose            let the graphics and sound libraries print their information lines
          --help               show this text

        Exit codes: 0 done, 1 the run failed (content that cannot be loaded, a file that
        could not be written at the end), 2 a bad command line (checked before the run).
        Ctrl+C, SIGTERM and SIGHUP end a run like closing the window.

        Keys: left mouse, touch or Space is the finger; Esc pauses; F11 toggles fullscreen.
        In a replay: Space pauses, Right steps a frame, Up and Down change the speed (0.25x to 4x), Esc quits.
        """;

    /// <summary>
    /// Stops at the first problem, so a caller gets either a complete set of options or an
    /// exception. Even --help does not excuse a later mistake: "--help --bogus" throws.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        // Holds option names without their values, so "--seed=1 --seed 2" counts as a repeat. It
        // is read again after the loop, where a default value could not reveal whether an option
        // was typed.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string raw = args[i];
            string name = raw;
            string? inline = null;
            int eq = raw.IndexOf('=');
            // Only the first "=" splits, so "--data-dir=a=b" gives the value "a=b". Requiring eq >
            // 2 leaves "--=x" whole, to be refused as unknown. "--level=" gives an empty value,
            // which differs from null, meaning no inline value.
            if (raw.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = raw[..eq]; inline = raw[(eq + 1)..]; }

            // Add comes first so that every name is recorded; the prefix test then limits the
            // complaint to long options, and a repeated -h passes.
            if (!seen.Add(name) && name.StartsWith("--", StringComparison.Ordinal))
                throw new CommandLineException($"{name} is given twice");

            switch (name)
            {
                case "--help": case "-h": NoValue(name, inline); o.Help = true; break;
                case "--headless": NoValue(name, inline); o.Headless = true; break;
                case "--autoplay": NoValue(name, inline); o.Autoplay = true; break;
                case "--cheats": NoValue(name, inline); o.Cheats = true; break;
                case "--version": NoValue(name, inline); o.Version = true; break;
                // NonEmpty must run before GetFullPath, which throws an ArgumentException on an
                // empty path instead of the exception this parser promises. Relative paths are
                // resolved against the current directory at this moment.
                case "--content-dir": o.ContentDir = Path.GetFullPath(NonEmpty(name, Value(args, ref i, name, inline))); break;
                case "--verbose": NoValue(name, inline); o.Verbose = true; break;
                case "--data-dir": o.DataDir = Path.GetFullPath(NonEmpty(name, Value(args, ref i, name, inline))); break;
                case "--frames": o.Frames = Int(name, Value(args, ref i, name, inline), 1); break;
                // the range is the content's: checked against the levels there before the run
                case "--level": o.Level = Int(name, Value(args, ref i, name, inline), int.MinValue); break;
                // The lowest int as minimum means no lower limit, so "--seed -5" is accepted.
                case "--seed": o.Seed = Int(name, Value(args, ref i, name, inline), int.MinValue); break;
                case "--screenshot":
                {
                    string f = NonEmpty(name, Value(args, ref i, name, inline));
                    if (!f.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new CommandLineException($"--screenshot writes a PNG: '{f}' must end in .png");
                    o.Screenshot = Path.GetFullPath(f);
                    break;
                }
                case "--stats": o.Stats = Path.GetFullPath(NonEmpty(name, Value(args, ref i, name, inline))); break;
                case "--window":
                {
                    string v = Value(args, ref i, name, inline);
                    var parts = v.Split('x', 'X');
                    // The length test must stay first, as it guards both index reads: "540" gives
                    // one part and "540x960x2" three, and both are refused.
                    if (parts.Length != 2 || !TryInt(parts[0], out int w) || !TryInt(parts[1], out int h) || w < 160 || h < 160 || w > 16384 || h > 16384)
                        throw new CommandLineException($"--window wants WIDTHxHEIGHT between 160 and 16384, like 540x960; got '{v}'");
                    // WindowGiven is needed because a typed 540x960 equals the defaults and would
                    // otherwise look like no request.
                    o.WindowWidth = w; o.WindowHeight = h; o.WindowGiven = true;
                    break;
                }
                case "--scene": o.Scene = NonEmpty(name, Value(args, ref i, name, inline)); break;
                case "--replay": o.Replay = Path.GetFullPath(NonEmpty(name, Value(args, ref i, name, inline))); break;
                case "--fixed-step": NoValue(name, inline); o.FixedStep = true; break;
                case "--msaa":
                {
                    string v = Value(args, ref i, name, inline);
                    // Compares text, not numbers, so "04" and "+2" are refused. That leaves
                    // exactly one digit for the subtraction below: '4' - '0' is 4.
                    if (v is not ("0" or "2" or "4")) throw new CommandLineException($"--msaa wants 0, 2 or 4; got '{v}'");
                    o.Msaa = v[0] - '0';
                    break;
                }
                case "--fps":
                {
                    int n = Int(name, Value(args, ref i, name, inline), 0);
                    if (n > 1000) throw new CommandLineException($"--fps must be at most 1000 (or 0 for no cap); got {n}");
                    o.Fps = n;
                    break;
                }
                case "--replay-speed":
                {
                    string v = Value(args, ref i, name, inline);
                    // Exact float comparison works because these five speeds are powers of two,
                    // which a float holds exactly; "0.50" matches too. The invariant culture keeps
                    // the decimal point valid under any system locale.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float sp) || sp is not (0.25f or 0.5f or 1f or 2f or 4f))
                        throw new CommandLineException($"--replay-speed wants 0.25, 0.5, 1, 2 or 4; got '{v}'");
                    o.ReplaySpeed = sp;
                    break;
                }
                default:
                    throw new CommandLineException(raw.StartsWith('-')
                        ? $"unknown option '{raw}' (see --help)"
                        : $"unexpected argument '{raw}': options start with -- (see --help)");
            }
        }
        // Checks on pairs of options start here, once every argument has been read.
        if (o.Headless && o.Screenshot != null)
            throw new CommandLineException("--screenshot needs a window: it cannot be combined with --headless");
        if (o.Replay != null)
        {
            // the recording says what is played; these would contradict it
            string? clash = o.Autoplay ? "--autoplay" : o.Level != null ? "--level" : o.Seed != null ? "--seed" : o.Scene != null ? "--scene" : o.Cheats ? "--cheats" : null;
            // Names only the first clash in the order tested above, so "--seed 3 --autoplay"
            // reports --autoplay. Level and Seed are compared with null, so an explicit 0 still
            // clashes.
            if (clash != null) throw new CommandLineException($"--replay plays what the recording holds: it cannot be combined with {clash}");
            // Applies to headless replays only; a window replay may have both options.
            if (o.Headless && (o.Frames != null || o.Stats != null))
                throw new CommandLineException($"--headless --replay plays the whole round and writes no figures: it cannot be combined with {(o.Frames != null ? "--frames" : "--stats")}");
        }
        else if (seen.Contains("--replay-speed")) throw new CommandLineException("--replay-speed needs --replay");
        return o;
    }

    /// <summary>
    /// An empty inline value counts as well, so "--headless=" is refused.
    /// </summary>
    private static void NoValue(string name, string? inline)
    {
        if (inline != null) throw new CommandLineException($"{name} takes no value");
    }

    /// <summary>
    /// Takes the inline value if there is one, otherwise the next argument, moving the caller's
    /// index past it so the loop does not read it as an option.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i, string name, string? inline)
    {
        if (inline != null) return inline;
        // "--frames --headless" is reported as a missing value instead of swallowing the next
        // option. Negative numbers and a lone "--" still pass as values, and the inline form skips
        // this test.
        if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
            throw new CommandLineException($"{name} needs a value");
        return args[++i];
    }

    private static string NonEmpty(string name, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new CommandLineException($"{name} needs a non-empty value") : v;

    /// <summary>
    /// Accepts a leading sign but no spaces, decimals or digit grouping; a number too large for an
    /// int returns false.
    /// </summary>
    private static bool TryInt(string s, out int v) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);

    /// <summary>
    /// The minimum is inclusive. Overflow is reported as not being a whole number, since TryInt
    /// does not tell the two apart.
    /// </summary>
    private static int Int(string name, string v, int min)
    {
        if (!TryInt(v, out int n)) throw new CommandLineException($"{name} wants a whole number; got '{v}'");
        if (n < min) throw new CommandLineException($"{name} must be at least {min}; got {n}");
        return n;
    }
}
