/*
 * Checks JsonSettingsStore against real files in a temporary folder made for each test. A restart
 * is played by building a second store on the same folder, so what it returns must have come from
 * disk. The other tests write the settings file by hand before the store is built, to see how
 * damaged or hand-edited content is read.
 */
using System.Text.Json;
using Tetherblade.Desktop.Hosting;
using Tetherblade.Engine;

namespace Tetherblade.Desktop.Tests;

public class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tb-settings").FullName;
    private readonly LogBook _log = new() { Sink = null, Record = true };

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Settings_survive_a_restart_but_this_runs_launch_choices_do_not()
    {
        var first = new JsonSettingsStore(_dir, _log);
        first.SetInt("audio.master", 35);
        first.SetInt("window.fullscreen", 1);
        first.SetString("quality", "low");
        first.SetInt(JsonSettingsStore.TransientPrefix + "level", 4);

        // The first store is not closed or told to save, so each Set call must already have
        // reached the file.
        var again = new JsonSettingsStore(_dir, _log);
        Assert.Equal(35, again.GetInt("audio.master", 100));
        Assert.Equal(1, again.GetInt("window.fullscreen", 0));
        Assert.Equal("low", again.GetString("quality"));
        Assert.False(again.HasKey(JsonSettingsStore.TransientPrefix + "level"));
        // written whole through a file beside it: nothing of the temporary is left
        Assert.Equal(new[] { JsonSettingsStore.FileName }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ \"audio.master\": 3")]          // cut off mid-write by an older version
    [InlineData("[1, 2, 3]")]                      // not an object
    [InlineData("\u0000\u0000\u0000")]              // a zeroed block after a crash
    public void A_damaged_file_is_kept_aside_and_the_defaults_used(string damaged)
    {
        string path = Path.Combine(_dir, JsonSettingsStore.FileName);
        File.WriteAllText(path, damaged);
        var store = new JsonSettingsStore(_dir, _log);
        Assert.Equal(100, store.GetInt("audio.master", 100));
        var aside = Directory.GetFiles(_dir, JsonSettingsStore.FileName + ".unreadable-*");
        Assert.Single(aside);
        // The damaged text must survive unchanged under the new name, so a user's settings can
        // still be recovered by hand.
        Assert.Equal(damaged, File.ReadAllText(aside[0]));

        // Saving has to work again under the normal name after the damage. The number is written
        // as a JSON string, "60".
        store.SetInt("audio.master", 60);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal("60", doc.RootElement.GetProperty("audio.master").GetString());
    }

    [Fact]
    public void Numbers_written_by_hand_read_as_numbers()
    {
        File.WriteAllText(Path.Combine(_dir, JsonSettingsStore.FileName), "{ \"audio.master\": 40, \"name\": \"x\" }");
        var store = new JsonSettingsStore(_dir, _log);
        Assert.Equal(40, store.GetInt("audio.master", 100));
        // Text that is not a number gives the caller's default, here -1, and no exception.
        Assert.Equal(-1, store.GetInt("name", -1));
    }
}
