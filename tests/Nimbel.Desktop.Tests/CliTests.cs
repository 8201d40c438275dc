using System.Text.Json;
using Nimbel.Desktop;
using Nimbel.Testing;

namespace Nimbel.Desktop.Tests;

public class CliTests
{
    private static (int code, string output, string errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Cli.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    private static TestFolder MinimalContent()
    {
        var f = new TestFolder();
        f.Write("project.json", """{ "buildScenes": ["Start"], "startScene": "Start" }""");
        f.Write("scenes/Start.scene.json", """{ "objects": [ { "name": "Thing" } ] }""");
        return f;
    }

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

    [Theory]
    [InlineData("zh_CN", "ChineseSimplified")]
    [InlineData("zh_TW", "English")]
    [InlineData("fr", "French")]
    [InlineData("German", "German")]
    [InlineData("ja_JP", "English")]
    public void Language_forces_the_language_the_texts_are_shown_in(string forced, string shown)
    {
        using var f = new TestFolder();
        var shipped = TestGame.ShippedContent();
        var trace = Path.Combine(f.Path, "t.jsonl");
        // The shipped table lists English, French, German, Spanish and Simplified Chinese.
        var (code, _, errors) = Run("--headless", "--frames", "2", "--trace", trace, "--content", shipped, "--data-dir", f.DataDir, "--language", forced);
        Assert.True(code == 0, errors);
        using var last = JsonDocument.Parse(File.ReadAllLines(trace)[^1]);
        Assert.Equal(shown, last.RootElement.GetProperty("language").GetString());
        Assert.Equal(0, last.RootElement.GetProperty("opened").GetArrayLength());
    }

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

    [Fact]
    public void Check_content_prints_every_problem_and_fails_only_when_there_are_some()
    {
        using var f = MinimalContent();
        var ok = Run("--check-content", "--content", f.ContentDir);
        Assert.Equal(0, ok.code);
        f.Write("scenes/Broken.scene.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""");
        f.Write("resources/bad.template.json", "{ \"name\": ");
        var bad = Run("--check-content", "--content", f.ContentDir);
        Assert.Equal(1, bad.code);
        Assert.Contains("scenes/Broken.scene.json: line 1 (A): field 'type': unknown type 'Nope'", bad.output, StringComparison.Ordinal);
        Assert.Contains("resources/bad.template.json: line 1", bad.output, StringComparison.Ordinal);
        Assert.Contains("2 problem(s) found.", bad.output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_start_scene_is_a_failure_of_the_game()
    {
        using var f = MinimalContent();
        var (code, _, errors) = Run("--headless", "--frames", "1", "--scene", "Nowhere", "--content", f.ContentDir, "--data-dir", f.DataDir);
        Assert.Equal(1, code);
        Assert.Contains("No scene named 'Nowhere'", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recorded_session_replays_into_the_same_script_and_trace()
    {
        using var f = MinimalContent();
        var script = Path.Combine(f.Path, "in.json");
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
        Assert.Equal(0, Run("--headless", "--frames", "10", "--replay", script, "--record", rec, "--trace", t1, "--content", f.ContentDir, "--data-dir", f.DataDir).code);
        Assert.Equal(0, Run("--headless", "--frames", "10", "--replay", rec, "--trace", t2, "--content", f.ContentDir, "--data-dir", f.DataDir).code);
        var original = Nimbel.Engine.InputScript.Parse(File.ReadAllText(script));
        var recorded = Nimbel.Engine.InputScript.Parse(File.ReadAllText(rec));
        Assert.Equal(original.Events, recorded.Events);
        Assert.Equal(0.02f, recorded.FrameTime);
        Assert.Equal(File.ReadAllLines(t1), File.ReadAllLines(t2));
    }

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

public class PlaygroundTraceTests
{
    private static List<JsonElement> Play(string script, int frames, string folder, string name)
    {
        var input = Path.Combine(folder, name + ".json");
        File.WriteAllText(input, script);
        var trace = Path.Combine(folder, name + ".jsonl");
        var errors = new StringWriter();
        int code = Cli.Run(["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--replay", input, "--trace", trace, "--data-dir", Path.Combine(folder, "data")], new StringWriter(), errors);
        Assert.True(code == 0, errors.ToString());
        return [.. File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement.Clone())];
    }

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
        var start = run[23];
        Assert.Equal("waiting", run[10].GetProperty("cloud").GetProperty("state").GetString());
        Assert.Equal("raining", start.GetProperty("cloud").GetProperty("state").GetString());
        Assert.Contains("rain_start", start.GetProperty("faceTriggers").EnumerateArray().Select(e => e.GetString()));
        Assert.Contains("RainStart", start.GetProperty("sounds").EnumerateArray().Select(e => e.GetString()));
        Assert.True(run[^1].GetProperty("cloud").GetProperty("angle").GetDouble() > 91, "Left turns the cloud counter-clockwise");
        Assert.True(run[^1].GetProperty("camera").GetProperty("angle").GetDouble() > 0, "the camera follows");
        Assert.Contains(run.Skip(30), l => l.GetProperty("particles").GetProperty("alive").GetInt32() > 0);
        var again = Play(tap, 150, f.Path, "b");
        Assert.Equal(run.Select(l => l.GetRawText()), again.Select(l => l.GetRawText()));
    }
}
