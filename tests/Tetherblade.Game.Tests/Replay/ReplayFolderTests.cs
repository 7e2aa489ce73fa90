/*
 * Checks how ReplayFolder names, saves, lists and prunes recordings, with a new data folder for
 * each test. Save returns the path it wrote, or null when it could not write, and List puts the
 * newest file first.
 */
using Tetherblade.Engine;
using Tetherblade.Game.Replay;

namespace Tetherblade.Game.Tests.Replay;

public class ReplayFolderTests
{
    [Fact]
    public void Only_the_newest_fifty_recordings_are_kept_and_none_is_overwritten()
    {
        string data = GameFixture.NewDataFolder();
        var log = new LogBook { Sink = null };
        var written = new List<string>();
        for (int i = 0; i < ReplayFolder.Keep + 3; i++)
        {
            // The single content byte equals the index, which later shows whether a file was
            // overwritten.
            written.Add(ReplayFolder.Save(data, $"round-{i:D3}.tbr", new[] { (byte)i }, log)!);
            // older files must look older to the folder, whatever the file system's clock resolution
            File.SetLastWriteTimeUtc(written[^1], new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(i));
        }
        // This name is already taken by the last file of the loop, so the new file gets the suffix
        // -2 and the old one keeps its byte 52.
        string again = ReplayFolder.Save(data, "round-052.tbr", new byte[] { 99 }, log)!;

        var kept = ReplayFolder.List(data);
        Assert.Equal(ReplayFolder.Keep, kept.Length);
        Assert.Equal(again, kept[0]);
        Assert.EndsWith("round-052-2.tbr", again);
        Assert.Equal(new byte[] { 52 }, File.ReadAllBytes(written[52]));
        // 54 files were saved and 50 stay, so indexes 0 to 3 are gone and 4 is the oldest kept.
        Assert.DoesNotContain(written[0], kept);
        Assert.DoesNotContain(written[3], kept);
        Assert.Contains(written[4], kept);
        Assert.Empty(Directory.GetFiles(ReplayFolder.PathIn(data), "*.tmp"));
        Assert.Equal(0, log.WarningCount);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_once_per_round_and_nothing_else_happens()
    {
        string data = GameFixture.NewDataFolder();
        Directory.CreateDirectory(data);
        // A plain file at the folder's path makes it impossible to create the folder, so Save must
        // fail with a warning and null, not an exception.
        File.WriteAllText(ReplayFolder.PathIn(data), "a file where the folder would be");
        var log = new LogBook { Sink = null, Record = true };

        Assert.Null(ReplayFolder.Save(data, "round.tbr", new byte[] { 1 }, log));

        Assert.Equal(1, log.WarningCount);
        Assert.Contains("could not write the round's recording", log.Lines[0]);
    }
}
