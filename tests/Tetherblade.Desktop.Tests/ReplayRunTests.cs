/*
 * Records one long headless autoplay run and plays its rounds back through the game's command
 * line. Recorded makes that run on first use and keeps its folder, and Recordings hands the files
 * to these tests and to the window tests. Playback must report the same frame count as the file
 * and leave the data folders unchanged. The damaged copies made by Flip, Version and Rewrite must
 * each be refused with a single error line and exit code 2.
 */
using Tetherblade.Game.Replay;

namespace Tetherblade.Desktop.Tests;

public class ReplayRunTests
{
    /// <summary>One autoplay run's recordings, shared by the tests here: 9000 frames, seed 1.</summary>
    private static readonly Lazy<string> Recorded = new(() =>
    {
        // Runs once, at the first use of Recorded.Value. If the assert fails, Lazy keeps the
        // exception and rethrows it to later users.
        string data = Directory.CreateTempSubdirectory("tb-replays").FullName;
        var (exit, _, err) = GameProcess.Run(new[] { "--headless", "--autoplay", "--seed", "1", "--frames", "9000", "--data-dir", data }, withDisplay: false);
        Assert.True(exit == 0, err);
        return data;
    });

    internal static string[] Recordings => ReplayFolder.List(Recorded.Value);

    /// <summary>
    /// Maps each path to its last write time, so comparing two snapshots shows an entry added,
    /// removed or rewritten.
    /// </summary>
    private static Dictionary<string, DateTime> Snapshot(string folder) =>
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).ToDictionary(p => p, File.GetLastWriteTimeUtc);

    [Fact]
    public void Every_round_of_an_autoplay_run_is_recorded_and_each_plays_back_identical_without_touching_any_data()
    {
        var files = Recordings;
        Assert.True(files.Length >= 2, $"only {files.Length} recordings");
        // Between 100 bytes and 100 KiB (102,400 bytes).
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 100, 100 * 1024));
        Assert.Empty(Directory.GetFiles(ReplayFolder.PathIn(Recorded.Value), "*.tmp"));

        string data = Directory.CreateTempSubdirectory("tb-replay-data").FullName;
        var before = Snapshot(Recorded.Value);
        foreach (var f in files)
        {
            var (exit, output, err) = GameProcess.Run(new[] { "--headless", "--replay", f, "--data-dir", data }, withDisplay: false);
            Assert.True(exit == 0, $"{Path.GetFileName(f)}: exit {exit}\n{output}\n{err}");
            // The count comes from the file, so the game's own line is checked against an
            // independent figure.
            int frames = RecordingFile.Read(f).FrameCount;
            Assert.Equal($"replay: {frames} frames, identical", output.Trim());
        }
        Assert.Empty(Directory.EnumerateFileSystemEntries(data));
        Assert.Equal(before, Snapshot(Recorded.Value));
    }

    /// <summary>
    /// The first value picks the damage in the test's switch. The second is a fragment of the
    /// error, cut before the parts that vary by build or file; 000000000000 is the first 12 of the
    /// 64 zeros written as the hash.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "truncated", "is truncated: " },
        { "flipped", "is corrupted: its checksum does not match" },
        { "version", "has format version 7; this game reads version 1" },
        { "game", "was made by Tetherblade 0.0.1-elsewhere; this is " },
        { "content", "was made with other content (hash 000000000000, this game's is " },
        { "missing", "does not exist" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_recording_stops_with_one_line_and_exit_2_touching_nothing(string kind, string message)
    {
        string dir = Directory.CreateTempSubdirectory("tb-bad-replay").FullName;
        try
        {
            byte[] good = File.ReadAllBytes(Recordings[0]);
            // A file of 3000 bytes is cut to 2000. "missing" takes the default arm, and its empty
            // array is not written.
            byte[] bad = kind switch
            {
                "truncated" => good[..(good.Length * 2 / 3)],
                "flipped" => Flip(good, good.Length - 5),
                "version" => Version(good, 7),
                "game" => Rewrite(good, h => h.GameVersion = "0.0.1-elsewhere"),
                "content" => Rewrite(good, h => h.ContentHash = new string('0', 64)),
                _ => Array.Empty<byte>(),
            };
            string file = Path.Combine(dir, "round.tbr");
            if (kind != "missing") File.WriteAllBytes(file, bad);
            string data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);

            var (exit, output, err) = GameProcess.Run(new[] { "--headless", "--replay", file, "--data-dir", data }, withDisplay: false);

            Assert.Equal(2, exit);
            Assert.Equal("", output);
            // Trim removes the final newline, which would otherwise count as a second line.
            var lines = err.Trim().Split('\n');
            Assert.Single(lines);
            Assert.StartsWith($"Tetherblade: recording '{file}' ", lines[0]);
            Assert.Contains(message, lines[0]);
            Assert.Empty(Directory.EnumerateFileSystemEntries(data));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Toggles one bit in a copy, 0x41 becoming 0x01 for example, and leaves the length as it was.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x40;
        return c;
    }

    /// <summary>
    /// Stores v in bytes 4 and 5, low byte first: 7 becomes 07 00. The checksum is not redone, so
    /// the expected message requires the version to be reported ahead of a checksum mismatch.
    /// </summary>
    private static byte[] Version(byte[] b, ushort v)
    {
        var c = (byte[])b.Clone();
        c[4] = (byte)v;
        c[5] = (byte)(v >> 8);
        return c;
    }

    /// <summary>
    /// Decodes, edits the header and encodes again, so the test can expect a complaint about the
    /// header value and not about corruption.
    /// </summary>
    private static byte[] Rewrite(byte[] b, Action<RecordingHeader> change)
    {
        var r = RecordingFile.Read(b, "good");
        change(r.Header);
        return RecordingFile.Write(r);
    }
}
