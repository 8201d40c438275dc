/*
 * Runs a shipped replay headlessly through Cli.Run, then judges the game only by the JSON-lines
 * trace the run leaves behind. The test walks that trace in order, keeping the number of sections
 * still to win and the names of those already won. When the number drops, the state changes on the
 * same line are looked up in Sections to tell which section was won. The names in Sections must
 * therefore match the object names in the scene, and its count must match the scene's number of
 * win checks.
 */
using System.Text.Json;
using Nimbel.Desktop;
using Nimbel.Testing;

namespace Nimbel.Desktop.Tests;

/// <summary>
/// The shipped playthrough, driven only by keys: it rains, snows, strikes and blows around the
/// Playground until every section is won and the victory plays.
/// </summary>
public class PlaygroundWinTests
{
    // The objects whose change of state completes each section's win check.
    private static readonly Dictionary<string, string[]> Sections = new()
    {
        ["Garden"] = ["FlowerLavender", "FlowerYellow", "FlowerPink", "House"],
        ["Pond"] = ["Hen", "Child"],
        ["Snow"] = ["PineSnowy", "PineSnowy2", "Snowman"],
        ["Farm"] = ["Rabbit", "Pig"],
        ["Grove"] = ["RoundTree2", "Pine2"],
        ["Field"] = ["Squirrel"],
        ["Camp"] = ["Fire", "BlossomTree2"],
        ["Meadow"] = ["Fox", "BlossomTree"],
    };

    [Fact]
    public void The_shipped_playthrough_wins_every_section_and_then_plays_the_victory()
    {
        using var f = new TestFolder();
        var replay = Path.Combine(TestGame.ShippedContent(), "replays", "playground-win.json");
        var trace = Path.Combine(f.Path, "win.jsonl");
        var errors = new StringWriter();
        int code = Cli.Run(["--headless", "--scene", "Playground", "--frames", "4800", "--replay", replay, "--trace", trace, "--data-dir", f.DataDir], new StringWriter(), errors);
        Assert.True(code == 0, errors.ToString());
        // Clone detaches each root from the JsonDocument that parsed it, so the elements can be
        // kept in a list and read again later.
        var lines = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

        // The first traced line must still have all eight sections pending, so none may count as
        // won from the start.
        Assert.Equal(Sections.Count, lines[0].GetProperty("winsPending").GetInt32());
        var won = new List<string>();
        int pending = Sections.Count;
        int victoryFrame = -1;
        foreach (var line in lines)
        {
            int now = line.GetProperty("winsPending").GetInt32();
            bool victory = line.GetProperty("victory").GetBoolean();
            if (now != pending)
            {
                // The count may only fall, and by one per line: 8 to 7 passes, while 8 to 6 or a
                // rise fails.
                Assert.Equal(pending - 1, now);
                var changed = line.GetProperty("stateChanges").EnumerateArray().Select(c => c.GetProperty("object").GetString()!).ToList();
                // Single throws when the changed objects belong to no unwon section or to two of
                // them. Sections already won are skipped, so a later change to the House cannot be
                // taken for a second Garden win.
                var section = Sections.Single(s => !won.Contains(s.Key) && changed.Intersect(s.Value).Any()).Key;
                won.Add(section);
                pending = now;
                if (now == 0) victoryFrame = line.GetProperty("frame").GetInt32();
            }
            // Checked on each line: the victory flag must turn true on the very line where the
            // count reaches zero, and stay true to the end.
            Assert.Equal(pending == 0, victory);
            Assert.Empty(line.GetProperty("log").EnumerateArray());
        }
        Assert.Equal(Sections.Keys.Order(), won.Order());
        Assert.True(victoryFrame > 0);
        var sounds = lines.Where(l => l.GetProperty("frame").GetInt32() == victoryFrame).SelectMany(l => l.GetProperty("sounds").EnumerateArray()).Select(s => s.GetString());
        Assert.Contains("Victory", sounds);
    }
}
