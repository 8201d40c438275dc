/*
 * Runs the game in a child process that replays a generated script while recording it, ends that
 * process with a signal, and compares the recording with the script. A separate process is needed
 * because the signal would otherwise end the test runner. The test polls the recording through
 * Read until all events are on disk, and only then sends the signal.
 */
using System.Diagnostics;
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Desktop.Tests;

/// <summary>A recording survives the end of its process: an interrupt saves it whole, a kill keeps what was saved.</summary>
public class RecordTests
{
    private const int Events = 40;

    [Theory]
    [InlineData("INT", true)]
    [InlineData("TERM", true)]
    [InlineData("KILL", false)]
    public void A_recording_is_a_valid_script_however_the_run_ends(string signal, bool complete)
    {
        using var f = new TestFolder();
        f.Write("project.json", """{ "buildScenes": ["Start"], "startScene": "Start" }""");
        f.Write("scenes/Start.scene.json", """{ "objects": [ { "name": "Thing" } ] }""");
        var script = new InputScript { FrameTime = 0.02f };
        // Presses and releases alternate three frames apart: i = 1 is Space down on frame 3, i = 2
        // is Space up on frame 6, and the last release falls on frame 120.
        for (int i = 1; i <= Events; i++) script.Events.Add(new ScriptEvent(i * 3, RawEvent.Key("Space", i % 2 == 1)));
        var replay = Path.Combine(f.Path, "in.json");
        var record = Path.Combine(f.Path, "out.json");
        File.WriteAllText(replay, script.ToJson());

        var dll = Path.Combine(AppContext.BaseDirectory, "Nimbel.dll");
        // The frame limit is far beyond what the test waits for, so the run ends by the signal and
        // not by itself.
        using var run = Process.Start(new ProcessStartInfo("dotnet", [dll, "--headless", "--frames", "2000000000", "--replay", replay, "--record", record,
            "--content", f.ContentDir, "--data-dir", f.DataDir]))!;
        try
        {
            // Once the last event is saved the run is in its long empty tail.
            for (int i = 0; i < 2400 && Read(record)?.Events.Count != Events && !run.HasExited; i++) Thread.Sleep(50);
            Assert.False(run.HasExited, "the run ended before its recording was saved");
            if (signal == "KILL") run.Kill();
            else Process.Start("kill", ["-" + signal, run.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            Assert.True(run.WaitForExit(60_000));
            // Only INT and TERM must give a clean exit code; a killed process cannot choose its
            // own.
            if (complete) Assert.Equal(0, run.ExitCode);
        }
        finally
        {
            // A failed assertion above must not leave the child running for its two billion
            // frames.
            if (!run.HasExited) run.Kill();
        }
        var saved = InputScript.Parse(File.ReadAllText(record), record);
        Assert.Equal(0.02f, saved.FrameTime);
        Assert.Equal(script.Events, saved.Events);
    }

    /// <summary>
    /// Returns null while the file does not exist yet or cannot be read or parsed. Null never
    /// equals the expected count, so the polling loop simply tries again, up to 2400 times 50 ms,
    /// about two minutes of sleeping.
    /// </summary>
    private static InputScript? Read(string path)
    {
        try { return InputScript.Parse(File.ReadAllText(path), path); }
        catch (Exception e) when (e is IOException or FormatException) { return null; }
    }
}
