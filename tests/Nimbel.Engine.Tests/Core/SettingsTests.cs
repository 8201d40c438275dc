/*
 * Exercises the Settings store, which keeps whole numbers and texts by key in one JSON file and
 * replaces that file through a temporary file and a rename. A typical test builds a Settings on a
 * throwaway directory, sets values, flushes them directly or by stepping an engine, and then
 * builds a second Settings on the same directory to see what reached the disk. Failed writes are
 * provoked by a directory standing at FilePath, and a TestGame is used where log lines must be
 * declared or counted.
 */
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
        // Setting a value changes memory alone; the file does not exist until the flush.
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
        // The new instance reads the settings file itself, so it gets 1 and not the 2 in the
        // cut-off temporary file.
        Assert.Equal(1, new Settings(folder.DataDir).GetInt("delay"));
    }

    /// <summary>
    /// Injected as the clock, this fixes the time in the copy's name (noon gives 120000), so tests
    /// can ask for the exact file.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 3, 4, 12, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void An_unreadable_file_is_kept_aside_not_written_over()
    {
        using var folder = new TestFolder();
        var path = Path.Combine(folder.DataDir, Settings.FileName);
        File.WriteAllText(path, "not json");
        var s = new Settings(folder.DataDir, () => Noon);
        Assert.False(s.HasKey("x"));
        Assert.Equal("not json", File.ReadAllText(Path.Combine(folder.DataDir, "settings.unreadable-20260304-120000.json")));
    }

    /// <summary>
    /// Of the bad numbers, "x" is a text, 2.5 has a fraction and 1e20 is whole but far beyond the
    /// range of an int; the last row puts a stray name beside the two sections.
    /// </summary>
    [Theory]
    // A file with one value that does not read: the others are kept, the bad one is named, the file is copied aside.
    [InlineData("""{"ints": {"a": 1, "b": "x"}, "strings": {"s": "hi"}}""", "'b' in \"ints\" is not a whole number")]
    [InlineData("""{"ints": {"a": 1, "b": 2.5}, "strings": {"s": "hi"}}""", "'b' in \"ints\" is not a whole number")]
    [InlineData("""{"ints": {"a": 1, "b": 1e20}, "strings": {"s": "hi"}}""", "'b' in \"ints\" is not a whole number")]
    [InlineData("""{"ints": {"a": 1}, "strings": {"s": "hi", "b": 5}}""", "'b' in \"strings\" is not a text")]
    [InlineData("""{"ints": {"a": 1}, "strings": {"s": "hi", "b": null}}""", "'b' in \"strings\" is not a text")]
    [InlineData("""{"ints": {"a": 1}, "strings": {"s": "hi"}, "b": 3}""", "'b' is neither \"ints\" nor \"strings\"")]
    public void A_value_that_does_not_read_is_reported_and_the_others_survive_the_next_save(string file, string message)
    {
        using var game = new TestGame();
        string dir = Path.Combine(game.Folder.Path, "other");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, Settings.FileName);
        File.WriteAllText(path, file);
        game.Expect(message, "a copy is kept in " + Path.Combine(dir, "settings.unreadable-20260304-120000.json"));
        var s = new Settings(dir, () => Noon);
        Assert.Equal((1, "hi"), (s.GetInt("a"), s.GetString("s")));
        Assert.False(s.HasKey("b"));
        // This change gives the flush something to write; the values that did read must be carried
        // into the new file.
        s.SetInt("c", 3);
        s.FlushIfDirty();
        var again = new Settings(dir, () => Noon);
        Assert.Equal((1, "hi", 3), (again.GetInt("a"), again.GetString("s"), again.GetInt("c")));
        Assert.Equal(file, File.ReadAllText(Path.Combine(dir, "settings.unreadable-20260304-120000.json")));
    }

    [Fact]
    public void Each_unreadable_file_keeps_its_own_copy()
    {
        using var game = new TestGame();
        game.Expect("could not be read");
        string dir = game.Folder.DataDir;
        var path = Path.Combine(dir, Settings.FileName);
        File.WriteAllText(path, "first");
        _ = new Settings(dir, () => Noon);
        File.WriteAllText(path, "second");
        // The clock has not moved, so the first copy's name is taken and the second gets the
        // suffix -2 instead of overwriting it.
        _ = new Settings(dir, () => Noon);
        Assert.Equal("first", File.ReadAllText(Path.Combine(dir, "settings.unreadable-20260304-120000.json")));
        Assert.Equal("second", File.ReadAllText(Path.Combine(dir, "settings.unreadable-20260304-120000-2.json")));
    }

    [Fact]
    public void No_temporary_file_is_left_behind_by_a_crash_or_a_failed_write()
    {
        using var game = new TestGame();
        game.Expect("Settings could not be saved");
        string dir = game.Folder.DataDir;
        var s = new Settings(dir);
        s.SetInt("a", 1);
        s.Save();
        File.WriteAllText(s.FilePath + ".tmp", "{\"ints\": {\"a\": 2");
        var again = new Settings(dir);
        Assert.Equal(1, again.GetInt("a"));
        Assert.False(File.Exists(s.FilePath + ".tmp"));
        // The rename fails onto a folder where the file should be; the written temporary goes too.
        File.Delete(s.FilePath!);
        Directory.CreateDirectory(s.FilePath!);
        // A folder with something in it cannot be replaced by a rename, so the save is sure to
        // fail.
        Directory.CreateDirectory(Path.Combine(s.FilePath!, "keep"));
        again.SetInt("a", 3);
        again.FlushIfDirty();
        // The listing is not recursive: the folder at the settings path is the one entry left.
        Assert.Equal([Path.Combine(dir, Settings.FileName)], Directory.GetFileSystemEntries(dir));
    }
}

public class SettingsWriteFailureTests
{
    [Fact]
    public void Background_writes_lose_no_change_made_while_one_runs()
    {
        using var folder = new TestFolder();
        var s = new Settings(folder.DataDir);
        for (int i = 0; i <= 200; i++)
        {
            s.SetInt("countState", i);
            // Keys repeat every seven rounds and keep the value of their last one: 200 = 28 * 7 +
            // 4 leaves v200 in key4, and 196 = 28 * 7 leaves v196 in key0.
            s.SetString("key" + (i % 7).ToString(System.Globalization.CultureInfo.InvariantCulture), "v" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The next round may change values while this write is still running, and such a
            // change must stay marked as unsaved.
            s.FlushInBackground();
        }
        // The final flush has to store what came after the last background write, or the read
        // below could miss the last rounds.
        s.FlushIfDirty(final: true);
        var again = new Settings(folder.DataDir);
        Assert.Equal(200, again.GetInt("countState"));
        Assert.Equal("v200", again.GetString("key4"));
        Assert.Equal("v196", again.GetString("key0"));
    }

    [Fact]
    public void A_failing_background_write_is_reported_once_on_the_main_thread_and_written_once_it_can()
    {
        using var game = new TestGame();
        game.Expect("Settings could not be saved");
        var s = new Settings(Path.Combine(game.Folder.Path, "other"));
        // Creates the missing parent as well; a directory in the file's place makes the rename
        // fail.
        Directory.CreateDirectory(s.FilePath!);
        s.SetInt("countState", 1);
        s.FlushInBackground();
        s.FlushIfDirty(); // waits for the write and reports it
        s.SetInt("countState", 2);
        s.FlushInBackground();
        s.FlushIfDirty();
        Assert.Single(game.Log, e => e.Message.StartsWith("Settings could not be saved", StringComparison.Ordinal));
        Directory.Delete(s.FilePath!);
        // No value has changed since the last failure, yet the final flush tries again and stores
        // 2.
        s.FlushIfDirty(final: true);
        Assert.Equal(2, new Settings(Path.GetDirectoryName(s.FilePath)).GetInt("countState"));
    }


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
        // The path is free again, but a frame without a change does not retry the write.
        game.Step();
        Assert.False(File.Exists(s.FilePath));
        // A change to another key starts a new write, which stores the whole set, including the
        // countState that failed before.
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
        // The engine is disposed by itself so that its last write can be read back before the game
        // goes too.
        game.Engine.Dispose();
        Assert.Equal(4, new Settings(dataDir).GetInt("countState"));
        game.Dispose();
    }
    [Fact]
    public void A_dead_game_s_half_written_file_is_removed_and_a_running_one_s_kept()
    {
        using var game = new TestGame();
        string dir = game.Folder.DataDir;
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, Settings.FileName);
        int dead = FindDeadProcessId();
        // The first number in the name is a process id, which tells a leftover from a write in
        // progress.
        string deadWrite = $"{path}.{dead}.1.tmp", runningWrite = $"{path}.1.1.tmp"; // process 1 always runs
        File.WriteAllText(deadWrite, "{");
        File.WriteAllText(runningWrite, "{");
        _ = new Settings(dir);
        Assert.False(File.Exists(deadWrite));
        Assert.True(File.Exists(runningWrite));
    }

    /// <summary>
    /// Counts down from 4,000,000 to the first id for which GetProcessById throws
    /// ArgumentException, as it does when no process has that id.
    /// </summary>
    private static int FindDeadProcessId()
    {
        for (int pid = 4_000_000; ; pid--)
        {
            try { using var p = System.Diagnostics.Process.GetProcessById(pid); }
            catch (ArgumentException) { return pid; }
        }
    }
}
