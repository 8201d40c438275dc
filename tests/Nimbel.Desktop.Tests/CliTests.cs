/*
 * Runs the command line in-process and judges it by its exit code, its two text outputs and the
 * trace files it writes. Most tests build a small content folder in a temporary place, pass it
 * with --content and --data-dir, and go through CliRun.Run, which captures both writers. Exit code
 * 0 is success, 1 a failure in the content or the game, and 2 a refused argument or input script.
 * The two classes at the end use the shipped content instead: one checks it for problems, the
 * other plays a scripted tap and compares traces frame by frame.
 */
using System.Text.Json;
using Nimbel.Desktop;
using Nimbel.Testing;
using static Nimbel.Desktop.Tests.CliRun;

namespace Nimbel.Desktop.Tests;

public class CliTests
{
    /// <summary>
    /// A project with one build scene, which is also the start scene, holding one object without
    /// components. The folder belongs to the caller, who disposes it; tests that need more write
    /// further files into it first.
    /// </summary>
    private static TestFolder MinimalContent()
    {
        var f = new TestFolder();
        f.Write("project.json", """{ "buildScenes": ["Start"], "startScene": "Start" }""");
        f.Write("scenes/Start.scene.json", """{ "objects": [ { "name": "Thing" } ] }""");
        return f;
    }

    /// <summary>
    /// The warm-up is 600 frames, so 700 frames leave 700 - 600 = 100 steady ones. A run of exactly
    /// 600 leaves none, and neither does one of 30, which ends inside the warm-up.
    /// </summary>
    [Theory]
    [InlineData(700, 100)]
    [InlineData(600, 0)]
    [InlineData(30, 0)]
    public void Stats_print_one_line_at_exit_with_the_allocation_of_frames_after_the_warm_up(int frames, int steady)
    {
        using var f = MinimalContent();
        var (code, output, errors) = Run("--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--stats", "--content", f.ContentDir, "--data-dir", f.DataDir);
        Assert.True(code == 0, errors);
        // Single proves that the statistics are the whole of the output; any other line printed by
        // a headless run would fail here before the JSON is parsed.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.Equal(frames, root.GetProperty("frames").GetInt32());
        Assert.Equal(steady, root.GetProperty("steadyFrames").GetInt32());
        Assert.True(root.GetProperty("wallTime").GetDouble() > 0);
        Assert.True(root.GetProperty("fps").GetDouble() > 0);
        // An empty scene allocates nothing per frame; with no frames after the warm-up there is no figure.
        if (steady > 0) Assert.Equal(0, root.GetProperty("bytesPerFrame").GetDouble());
        else Assert.Equal(JsonValueKind.Null, root.GetProperty("bytesPerFrame").ValueKind);
        // The steady frame rate follows the same rule as the allocation figure: null when no frame
        // came after the warm-up, so a reader can tell "not measured" from zero.
        if (steady > 0) Assert.True(root.GetProperty("steadyFps").GetDouble() > 0);
        else Assert.Equal(JsonValueKind.Null, root.GetProperty("steadyFps").ValueKind);
    }

    /// <summary>
    /// Without --fixed-dt or a replay script a headless frame lasts 1/60 second, and frames are
    /// numbered from 1. The last of 120 lines is therefore frame 120 at time 120 / 60 = 2.0,
    /// compared to five decimals because the step is not exact in binary.
    /// </summary>
    [Fact]
    public void Headless_run_writes_one_trace_line_per_frame()
    {
        using var f = MinimalContent();
        var trace = Path.Combine(f.Path, "t.jsonl");
        var (code, _, errors) = Run("--headless", "--frames", "120", "--trace", trace, "--content", f.ContentDir, "--data-dir", f.DataDir);
        Assert.True(code == 0, errors);
        var lines = File.ReadAllLines(trace);
        Assert.Equal(120, lines.Length);
        using var last = JsonDocument.Parse(lines[^1]);
        Assert.Equal(120, last.RootElement.GetProperty("frame").GetInt32());
        Assert.Equal(2.0, last.RootElement.GetProperty("time").GetDouble(), 5);
        Assert.Equal(JsonValueKind.Array, last.RootElement.GetProperty("log").ValueKind);
    }

    /// <summary>
    /// The option takes a locale code or a language name. A known locale without a matching
    /// language in the table is still accepted and shown in English: zh_TW does not fall to
    /// Simplified Chinese, and ja_JP has no entry.
    /// </summary>
    [Theory]
    [InlineData("zh_CN", "ChineseSimplified")]
    [InlineData("zh_TW", "English")]
    [InlineData("fr", "French")]
    [InlineData("German", "German")]
    [InlineData("ja_JP", "English")]
    public void Language_forces_the_language_the_texts_are_shown_in(string forced, string shown)
    {
        using var f = MinimalContent();
        const string table = "resources/Translations/TranslationsAsset.asset.json";
        // The shipped table lists English, French, German, Spanish and Simplified Chinese.
        f.Write(table, File.ReadAllText(Path.Combine(TestGame.ShippedContent(), table)));
        // The language is read back from the trace, so the test sees what the running game settled
        // on and not just how the argument was parsed.
        var trace = Path.Combine(f.Path, "t.jsonl");
        var (code, _, errors) = Run("--headless", "--frames", "2", "--trace", trace, "--content", f.ContentDir, "--data-dir", f.DataDir, "--language", forced);
        Assert.True(code == 0, errors);
        using var last = JsonDocument.Parse(File.ReadAllLines(trace)[^1]);
        Assert.Equal(shown, last.RootElement.GetProperty("language").GetString());
        Assert.Equal(0, last.RootElement.GetProperty("opened").GetArrayLength());
    }

    /// <summary>
    /// Refused outright, unlike ja_JP above, which is accepted and falls back to English. A bare
    /// number and the word Unknown count as bad values just as an invented name does.
    /// </summary>
    [Theory]
    [InlineData("klingon")]
    [InlineData("43")]
    [InlineData("Unknown")]
    public void An_unknown_language_is_a_bad_argument(string value)
    {
        using var f = MinimalContent();
        var (code, _, errors) = Run("--headless", "--frames", "1", "--content", f.ContentDir, "--data-dir", f.DataDir, "--language", value);
        Assert.Equal(Cli.BadArguments, code);
        Assert.Contains("--language must be", errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row is the whole command line, from one argument to two. The literal 2 pins the number
    /// that callers of the program see, so changing the constant Cli.BadArguments alone would fail
    /// here.
    /// </summary>
    [Theory]
    [InlineData("--frames", "x")]
    [InlineData("--size", "12x")]
    [InlineData("--size", "800")]
    [InlineData("--fixed-dt", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--replay", "/no/such/file.json")]
    [InlineData("--unknown")]
    public void Bad_arguments_exit_with_code_2(params string[] args)
    {
        var (code, _, errors) = Run(args);
        Assert.Equal(2, code);
        Assert.NotEmpty(errors);
    }

    /// <summary>
    /// Attribute arguments must be constants, so a row packs its arguments into one string split at
    /// '|', and {dir} stands for the folder made at run time. A row ending in '|' passes an empty
    /// second argument: "--trace|" becomes --trace followed by "".
    /// </summary>
    [Theory]
    // {dir} is a fresh folder holding a file named "afile"; the game must not start for any of these.
    [InlineData("--data-dir|", "--data-dir needs a folder name")]
    [InlineData("--data-dir|{dir}/afile", "is a file, not a folder")]
    [InlineData("--data-dir|{dir}/afile/data", "cannot be made into a folder")]
    [InlineData("--trace|{dir}", "is a folder; give the name of a file")]
    [InlineData("--trace|", "--trace needs a file name")]
    [InlineData("--record|{dir}/", "is a folder; give the name of a file")]
    [InlineData("--record|{dir}/afile/rec.json", "--record '")]
    [InlineData("--trace|{dir}/afile/t.jsonl", "cannot be written")]
    [InlineData("--scene|*", "--scene takes the name of a scene")]
    [InlineData("--scene|../scenes/Start", "not a path or pattern")]
    [InlineData("--scene|Sta?t", "not a path or pattern")]
    [InlineData("--seed|x", "--seed must be a whole number, not 'x'")]
    [InlineData("--frames|1.5", "--frames must be a whole number of 0 or more, not '1.5'")]
    [InlineData("--fixed-dt|q", "--fixed-dt must be a number of seconds above 0 and at most 1, not 'q'")]
    [InlineData("--fixed-dt|NaN", "--fixed-dt must be a number of seconds")]
    public void Bad_paths_and_values_get_a_message_in_words_and_code_2(string args, string message)
    {
        using var f = MinimalContent();
        File.WriteAllText(Path.Combine(f.Path, "afile"), "");
        // Serves as the witness that the game began: a run that gets as far as tracing leaves this
        // file behind.
        var trace = Path.Combine(f.Path, "started.jsonl");
        string[] given = [.. args.Split('|').Select(a => a.Replace("{dir}", f.Path, StringComparison.Ordinal))];
        var all = new List<string>(given) { "--headless", "--content", f.ContentDir };
        // The rest of a working command line is added around the bad argument, leaving out the
        // option under test so that it is not given twice. For "--frames|1.5" the result is
        // --frames 1.5 --headless --content, then --trace and --data-dir with good values, so the
        // bad value is the one thing left to complain about.
        foreach (var (name, value) in new[] { ("--trace", trace), ("--data-dir", f.DataDir), ("--frames", "2") })
            if (given[0] != name) all.AddRange([name, value]);
        var (code, _, errors) = Run([.. all]);
        Assert.Equal(2, code);
        Assert.Contains(message, errors, StringComparison.Ordinal);
        // The message must be in plain words: "System." would show an exception's type name, and "
        // at " a line of a stack trace.
        Assert.DoesNotContain("System.", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
        Assert.False(File.Exists(trace), "the game started");
    }

    /// <summary>
    /// OutputProblem answers null when the path can be written. It is asked before a run starts, so
    /// it must find out without emptying a file that exists or leaving an empty one where none was.
    /// </summary>
    [Fact]
    public void Checking_an_output_leaves_an_existing_file_as_it_was_and_makes_no_new_one()
    {
        using var f = new TestFolder();
        var kept = Path.Combine(f.Path, "kept.json");
        File.WriteAllText(kept, "old");
        Assert.Null(Cli.OutputProblem(kept));
        Assert.Equal("old", File.ReadAllText(kept));
        // The folder "sub" does not exist yet, and that alone is not a problem.
        var fresh = Path.Combine(f.Path, "sub", "new.json");
        Assert.Null(Cli.OutputProblem(fresh));
        Assert.False(File.Exists(fresh));
    }

    /// <summary>
    /// The same folder is checked twice, first intact and then with two damaged files. Both must be
    /// reported in one pass, so a broken scene does not stop the check before it reaches the
    /// template.
    /// </summary>
    [Fact]
    public void Check_content_prints_every_problem_and_fails_only_when_there_are_some()
    {
        using var f = MinimalContent();
        var ok = Run("--check-content", "--content", f.ContentDir);
        Assert.Equal(0, ok.code);
        f.Write("scenes/Broken.scene.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""");
        // The JSON ends where a value should follow, so this file fails in the parser, while the
        // scene above parses and fails on an unknown component type.
        f.Write("resources/bad.template.json", "{ \"name\": ");
        var bad = Run("--check-content", "--content", f.ContentDir);
        Assert.Equal(1, bad.code);
        Assert.Contains("scenes/Broken.scene.json: line 1 (A): field 'type': unknown type 'Nope'", bad.output, StringComparison.Ordinal);
        Assert.Contains("resources/bad.template.json: line 1", bad.output, StringComparison.Ordinal);
        Assert.Contains("2 problem(s) found.", bad.output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The name is well formed, so the argument is accepted and the failure comes when the scene is
    /// looked up. That is why the code is 1 and not the 2 that "--scene *" gets.
    /// </summary>
    [Fact]
    public void A_missing_start_scene_is_a_failure_of_the_game()
    {
        using var f = MinimalContent();
        var (code, _, errors) = Run("--headless", "--frames", "1", "--scene", "Nowhere", "--content", f.ContentDir, "--data-dir", f.DataDir);
        Assert.Equal(1, code);
        Assert.Contains("No scene named 'Nowhere'", errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Replaying a script while recording must give back that script, and replaying the recording
    /// must give the same game, so a recorded session can stand in for the one it came from.
    /// </summary>
    [Fact]
    public void A_recorded_session_replays_into_the_same_script_and_trace()
    {
        using var f = MinimalContent();
        var script = Path.Combine(f.Path, "in.json");
        // Uses six event types, a second finger and two events in the same frame 5, whose down and
        // up would mean something else in the other order. The last event is in frame 8, so the 10
        // frames run below reach all of them.
        File.WriteAllText(script, """
        { "frameTime": 0.02, "events": [
          { "frame": 2, "type": "pointerDown", "x": 0.25, "y": 0.5 },
          { "frame": 4, "type": "pointerMove", "x": 0.75, "y": 0.5, "finger": 1 },
          { "frame": 5, "type": "action", "name": "Action", "down": true },
          { "frame": 5, "type": "action", "name": "Action", "down": false },
          { "frame": 6, "type": "key", "key": "Right", "down": true },
          { "frame": 7, "type": "move", "x": -1 },
          { "frame": 8, "type": "pointerUp" }
        ] }
        """);
        var rec = Path.Combine(f.Path, "rec.json");
        var t1 = Path.Combine(f.Path, "t1.jsonl");
        var t2 = Path.Combine(f.Path, "t2.jsonl");
        // The first run reads the script and writes the recording and a trace; the second reads
        // that recording, so it has to come after.
        Assert.Equal(0, Run("--headless", "--frames", "10", "--replay", script, "--record", rec, "--trace", t1, "--content", f.ContentDir, "--data-dir", f.DataDir).code);
        Assert.Equal(0, Run("--headless", "--frames", "10", "--replay", rec, "--trace", t2, "--content", f.ContentDir, "--data-dir", f.DataDir).code);
        var original = Nimbel.Engine.InputScript.Parse(File.ReadAllText(script));
        var recorded = Nimbel.Engine.InputScript.Parse(File.ReadAllText(rec));
        // The events are compared after parsing, so the layout and number format of the recorded
        // file are free to differ.
        Assert.Equal(original.Events, recorded.Events);
        // No --fixed-dt was given, so 0.02 can only have come from the script, and the recording
        // has to carry it for the second run to keep the same time.
        Assert.Equal(0.02f, recorded.FrameTime);
        Assert.Equal(File.ReadAllLines(t1), File.ReadAllLines(t2));
    }

    /// <summary>
    /// An input script is treated as part of the arguments: a fault inside it gives code 2, as a
    /// missing script file does. Events are counted from 0 in the message.
    /// </summary>
    [Fact]
    public void A_bad_input_script_names_the_event_and_field()
    {
        using var f = MinimalContent();
        var script = Path.Combine(f.Path, "in.json");
        File.WriteAllText(script, """{ "events": [ { "frame": 1, "type": "pointerDown", "x": 0.5 } ] }""");
        var (code, _, errors) = Run("--headless", "--replay", script, "--content", f.ContentDir, "--data-dir", f.DataDir);
        Assert.Equal(2, code);
        Assert.Contains("events[0]: field 'y' is missing", errors, StringComparison.Ordinal);
    }
}

/// <summary>
/// Runs without --content, so the command line finds the shipped content by itself. The printed
/// problems become the assertion's message, which makes a failure list what to mend.
/// </summary>
public class ShippedContentTests
{
    [Fact]
    public void The_shipped_content_has_no_problems()
    {
        var output = new StringWriter();
        int code = Cli.Run(["--check-content"], output, new StringWriter());
        Assert.True(code == 0, output.ToString());
    }
}

/// <summary>
/// Plays the shipped Playground scene with scripted input and reads the result from the trace.
/// </summary>
public class PlaygroundTraceTests
{
    /// <summary>
    /// Writes the script, runs it headless and returns one element per frame, so index i holds
    /// frame i + 1. Runs with the same folder share its "data" folder, so names must differ to keep
    /// their traces apart. Clone frees each element from the document it was parsed in.
    /// </summary>
    private static List<JsonElement> Play(string script, int frames, string folder, string name)
    {
        var input = Path.Combine(folder, name + ".json");
        File.WriteAllText(input, script);
        var trace = Path.Combine(folder, name + ".jsonl");
        var errors = new StringWriter();
        int code = Cli.Run(["--headless", "--scene", "Playground", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--replay", input, "--trace", trace, "--data-dir", Path.Combine(folder, "data")], new StringWriter(), errors);
        Assert.True(code == 0, errors.ToString());
        return [.. File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement.Clone())];
    }

    /// <summary>
    /// Two plays of one script must match character for character, and so must a third made with
    /// HeadlessHost directly.
    /// </summary>
    [Fact]
    public void A_tap_on_the_cloud_starts_the_rain_with_its_sound_and_face_and_the_run_repeats_exactly()
    {
        using var f = new TestFolder();
        const string tap = """
        { "frameTime": 0.0166667, "events": [
          { "frame": 20, "type": "pointerDown", "x": 0.5, "y": 0.83 },
          { "frame": 24, "type": "pointerUp" },
          { "frame": 60, "type": "key", "key": "Left", "down": true },
          { "frame": 120, "type": "key", "key": "Left", "down": false }
        ] }
        """;
        var run = Play(tap, 150, f.Path, "a");
        // Index 23 is frame 24, the frame in which the pointer goes up. The rain, the face trigger
        // and the sound must all appear in that same frame, while frame 11, before the tap, still
        // waits.
        var start = run[23];
        Assert.Equal("waiting", run[10].GetProperty("cloud").GetProperty("state").GetString());
        Assert.Equal("raining", start.GetProperty("cloud").GetProperty("state").GetString());
        Assert.Contains("rain_start", start.GetProperty("faceTriggers").EnumerateArray().Select(e => e.GetString()));
        Assert.Contains("RainStart", start.GetProperty("sounds").EnumerateArray().Select(e => e.GetString()));
        Assert.True(run[^1].GetProperty("cloud").GetProperty("angle").GetDouble() > 91, "Left turns the cloud counter-clockwise");
        Assert.True(run[^1].GetProperty("camera").GetProperty("angle").GetDouble() > 0, "the camera follows");
        // Looks from frame 31 on, since the drops need not be alive in the frame that starts the
        // rain.
        Assert.Contains(run.Skip(30), l => l.GetProperty("particles").GetProperty("alive").GetInt32() > 0);
        var again = Play(tap, 150, f.Path, "b");
        Assert.Equal(run.Select(l => l.GetRawText()), again.Select(l => l.GetRawText()));

        // The test host is the same loop as the command line's: the same frames, line for line.
        GameRunner.RegisterAssemblies();
        var script = Nimbel.Engine.InputScript.Parse(tap);
        // The host gets a data folder of its own, but the script's frame time, as the command line
        // uses when it replays; another step would change the times in each line.
        var hostTrace = Path.Combine(f.Path, "host.jsonl");
        using (var host = new Nimbel.Engine.HeadlessHost(new Nimbel.Engine.EngineOptions { ContentRoot = TestGame.ShippedContent(), DataDir = Path.Combine(f.Path, "hostdata") }, script.FrameTime, new Nimbel.Engine.ScriptedInputDevice(script)))
        using (var trace = Nimbel.Engine.TraceWriter.ToFile(hostTrace))
        {
            // The trace and the game's own sources are attached before the scene loads and the
            // frames run, so that every line has the same fields as the command line's. Leaving
            // the block closes the writer before the file is read below.
            trace.Attach(host.Engine);
            GameRunner.AddTraceSources(host.Engine);
            host.Engine.Scenes.LoadScene("Playground");
            host.Step(150);
        }
        Assert.Equal(run.Select(l => l.GetRawText()), File.ReadAllLines(hostTrace).Select(l => JsonDocument.Parse(l).RootElement.GetRawText()));
    }
}
