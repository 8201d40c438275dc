using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Core;

public class SettingsTests
{
    [Fact]
    public void Settings_survive_a_restart_and_are_written_at_the_end_of_the_frame()
    {
        using var folder = new TestFolder();
        var s = new Settings(folder.DataDir);
        s.SetInt("countState", 3);
        s.SetString("rateme", "yes");
        Assert.False(File.Exists(s.FilePath));
        s.FlushIfDirty();
        var again = new Settings(folder.DataDir);
        Assert.Equal(3, again.GetInt("countState"));
        Assert.Equal("yes", again.GetString("rateme"));
        Assert.Equal(-1, again.GetInt("missing", -1));
    }

    [Fact]
    public void A_crash_mid_write_leaves_the_previous_settings_whole()
    {
        using var folder = new TestFolder();
        var s = new Settings(folder.DataDir);
        s.SetInt("delay", 1);
        s.Save();
        // A write that died before its rename leaves only a partial temporary file.
        File.WriteAllText(s.FilePath + ".tmp", "{\"ints\": {\"delay\": 2");
        Assert.Equal(1, new Settings(folder.DataDir).GetInt("delay"));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_not_written_over()
    {
        using var folder = new TestFolder();
        var path = Path.Combine(folder.DataDir, Settings.FileName);
        File.WriteAllText(path, "not json");
        var s = new Settings(folder.DataDir);
        Assert.False(s.HasKey("x"));
        Assert.Equal("not json", File.ReadAllText(path + ".unreadable"));
    }
}

public class SettingsWriteFailureTests
{
    [Fact]
    public void A_write_that_keeps_failing_is_reported_once_and_tried_again_on_the_next_change()
    {
        using var game = new TestGame();
        var s = game.Engine.Settings;
        // A folder where the file should be: every write fails.
        game.Expect("Settings could not be saved");
        Directory.CreateDirectory(s.FilePath!);
        s.SetInt("countState", 1);
        game.Step(10);
        Assert.Single(game.Log, e => e.Message.StartsWith("Settings could not be saved"));
        Directory.Delete(s.FilePath!);
        game.Step();
        Assert.False(File.Exists(s.FilePath));
        s.SetInt("other", 2);
        game.Step();
        var again = new Settings(game.Folder.DataDir);
        Assert.Equal(1, again.GetInt("countState"));
        Assert.Equal(2, again.GetInt("other"));
    }

    [Fact]
    public void Settings_left_unsaved_by_a_failed_write_are_written_at_shutdown()
    {
        var game = new TestGame();
        var s = game.Engine.Settings;
        string dataDir = game.Folder.DataDir;
        game.Expect("Settings could not be saved");
        Directory.CreateDirectory(s.FilePath!);
        s.SetInt("countState", 4);
        game.Step();
        Directory.Delete(s.FilePath!);
        game.Engine.Dispose();
        Assert.Equal(4, new Settings(dataDir).GetInt("countState"));
        game.Dispose();
    }
}
