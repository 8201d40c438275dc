using System.Text.Json;
using Nimbel.Desktop;
using Nimbel.Testing;

namespace Nimbel.Desktop.Tests;

/// <summary>
/// A grown-up in the real game: hold the gear, then type a year of birth on the keypad, all by pointer,
/// the way the window delivers it. Each key must type its digit once.
/// </summary>
public class GateByPointerTests
{
    // Pixels of a 1280x720 screen: the gear in the bottom-left corner, the keypad's keys in one row.
    private const int Width = 1280, Height = 720;
    private static readonly int[] KeyX = [140, 251, 362, 473, 583, 694, 805, 916, 1028, 1139];

    private static string Script(string digits)
    {
        var events = new List<object>();
        static double X(int px) => px / (double)Width;
        static double Y(int py) => 1 - py / (double)Height;
        int frame = 720; // the world is loaded and the curtain open
        events.Add(new { frame, type = "pointerDown", x = X(40), y = Y(680) });
        frame += 132; // a hold of 2.2 s
        events.Add(new { frame, type = "pointerUp" });
        frame += 90;
        foreach (var d in digits)
        {
            int x = KeyX[d - '0'];
            events.Add(new { frame, type = "pointerDown", x = X(x), y = Y(490) });
            frame += 6;
            events.Add(new { frame, type = "pointerUp" });
            frame += 24;
        }
        return JsonSerializer.Serialize(new { frameTime = 1 / 60.0, events });
    }

    [Theory]
    [InlineData("1985", "pass")]
    [InlineData("2024", "wrong")]
    public void Holding_the_gear_and_typing_a_year_answers_the_gate_once(string year, string answer)
    {
        using var f = new TestFolder();
        var script = Path.Combine(f.Path, "gate.json");
        File.WriteAllText(script, Script(year));
        var trace = Path.Combine(f.Path, "gate.jsonl");
        var errors = new StringWriter();
        int code = Cli.Run(["--headless", "--frames", "1100", "--replay", script, "--trace", trace, "--data-dir", f.DataDir], new StringWriter(), errors);
        Assert.True(code == 0, errors.ToString());
        var answers = File.ReadLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(l => l.TryGetProperty("gate", out var g) && g.TryGetProperty("answer", out _))
            .Select(l => l.GetProperty("gate").GetProperty("answer").GetString()).ToList();
        Assert.Equal([answer], answers);
    }
}
