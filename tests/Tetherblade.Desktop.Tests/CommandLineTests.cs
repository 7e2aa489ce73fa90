/*
 * Pins down how CommandLine.Parse turns an argument array into options, and what it says when it
 * refuses one. One test covers accepted values and defaults, a table covers refusals, and the last
 * separates negative numbers from option names. The tests share no state and start no game; they
 * only inspect the returned object or the thrown CommandLineException.
 */
using Tetherblade.Desktop.Cli;

namespace Tetherblade.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read_and_paths_become_absolute()
    {
        // Mixes both spellings, "--name value" and "--name=value"; the upper-case .PNG shows that
        // the extension check ignores case.
        var o = CommandLine.Parse(new[]
        {
            "--data-dir", "saves", "--frames", "120", "--screenshot", "out/shot.PNG", "--level", "3", "--seed=-7",
            "--autoplay", "--cheats", "--stats", "run.json", "--window", "768x1024", "--scene", "Scenes/Showcase",
        });
        // Relative paths resolve against the current directory, so the expected value is computed
        // here rather than written out.
        Assert.Equal(Path.GetFullPath("saves"), o.DataDir);
        Assert.Equal(120, o.Frames);
        Assert.Equal(Path.GetFullPath("out/shot.PNG"), o.Screenshot);
        Assert.Equal(3, o.Level);
        Assert.Equal(-7, o.Seed);
        Assert.True(o.Autoplay && o.Cheats && !o.Headless && !o.Help);
        Assert.Equal(Path.GetFullPath("run.json"), o.Stats);
        Assert.Equal((768, 1024), (o.WindowWidth, o.WindowHeight));
        // The scene is a name, not a file path, so it stays as typed.
        Assert.Equal("Scenes/Showcase", o.Scene);

        // With no arguments, numbers that were not given stay null while the window size has a
        // default.
        var plain = CommandLine.Parse(Array.Empty<string>());
        Assert.Null(plain.Frames);
        Assert.Null(plain.Seed);
        Assert.Equal((540, 960), (plain.WindowWidth, plain.WindowHeight));
        // Tested apart from the first command line because --headless is refused together with
        // --screenshot.
        Assert.True(CommandLine.Parse(new[] { "--headless", "--frames", "5" }).Headless);
        Assert.True(CommandLine.Parse(new[] { "--help" }).Help);

        var replay = CommandLine.Parse(new[] { "--replay", "r.tbr", "--replay-speed", "0.25", "--fixed-step" });
        Assert.Equal(Path.GetFullPath("r.tbr"), replay.Replay);
        Assert.Equal(0.25f, replay.ReplaySpeed);
        Assert.True(replay.FixedStep);

        // Zero is a real choice for both options and must stay distinct from null, which means not
        // given.
        var quality = CommandLine.Parse(new[] { "--msaa", "2", "--fps=0" });
        Assert.Equal((2, 0), (quality.Msaa, quality.Fps));
        Assert.Equal((null, null), (plain.Msaa, plain.Fps));
    }

    /// <summary>
    /// Each row holds the expected message, then the arguments. "--frames --headless" shows that an
    /// option name is not swallowed as a value; 99999999999 exceeds the int maximum of 2147483647
    /// and is reported like a non-number; 20x20 is well formed yet refused with the format message.
    /// The --replay conflicts appear with --replay both first and last, so order must not matter.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--headless")]
    [InlineData("--frames wants a whole number; got '1.5'", "--frames", "1.5")]
    [InlineData("--frames must be at least 1; got 0", "--frames", "0")]
    [InlineData("--seed wants a whole number; got '99999999999'", "--seed", "99999999999")]
    [InlineData("--screenshot writes a PNG", "--screenshot", "shot.jpg")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "a.png")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--window wants WIDTHxHEIGHT", "--window", "540")]
    [InlineData("--window wants WIDTHxHEIGHT", "--window", "20x20")]
    [InlineData("--data-dir needs a non-empty value", "--data-dir", " ")]
    [InlineData("--level is given twice", "--level", "1", "--level", "2")]
    [InlineData("--replay plays what the recording holds: it cannot be combined with --autoplay", "--replay", "r.tbr", "--autoplay")]
    [InlineData("--replay plays what the recording holds: it cannot be combined with --level", "--level", "2", "--replay", "r.tbr")]
    [InlineData("--replay-speed wants 0.25, 0.5, 1, 2 or 4; got '3'", "--replay", "r.tbr", "--replay-speed", "3")]
    [InlineData("--replay-speed needs --replay", "--replay-speed", "2")]
    [InlineData("--headless --replay plays the whole round and writes no figures: it cannot be combined with --frames", "--headless", "--replay", "r.tbr", "--frames", "10")]
    [InlineData("--fixed-step takes no value", "--fixed-step=1")]
    [InlineData("--msaa wants 0, 2 or 4; got '8'", "--msaa", "8")]
    [InlineData("--msaa wants 0, 2 or 4; got 'on'", "--msaa", "on")]
    [InlineData("--fps must be at least 0; got -1", "--fps", "-1")]
    [InlineData("--fps must be at most 1000 (or 0 for no cap); got 5000", "--fps", "5000")]
    public void Bad_command_lines_say_what_is_wrong(string message, params string[] args)
    {
        // Throws accepts exactly this exception type, not a derived one. Contains leaves room for
        // further text around the expected part.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_negative_number_is_a_value_not_an_option()
    {
        // Here the number is an argument of its own, so its leading dash could be mistaken for an
        // option; "--seed=-7" above avoids that question.
        Assert.Equal(-3, CommandLine.Parse(new[] { "--seed", "-3" }).Seed);
    }
}
