/*
 * Runs the engine's content check over a small scene written to disk and looks for the problem
 * text it should give. Problems builds that scene from two JSON fragments, one for the
 * AnimatorLinker and one for the CheckAnimation, and returns what CheckAll finds as text. The
 * unchanged pair must give no problem; the theories swap one piece of one fragment and expect a
 * matching message. The flag test writes its own scene, because it needs a different state
 * machine.
 */
using Nimbel.Testing;

namespace Nimbel.Game.Tests.Reactive;

/// <summary>The content check holds a reactive object's tables and its win checks to its state machine.</summary>
public sealed class ReactiveContentCheckTests
{
    /// <summary>
    /// Fits ReactiveRig.Flower, so a broken variant has a single cause. The machine's "water
    /// greater 19" and "snow greater 4" stand here as the counts 20 and 5, and its "lightning"
    /// parameter as "strike". Six flags are on, hence six reactions. The tests replace exact pieces
    /// of this text, so a change of spacing here must be made in their patterns too.
    /// </summary>
    private const string Linker = """
        {"type": "AnimatorLinker", "animator": {"ref": "flower"},
         "parametersUseCases": [true, true, true, true, true, true],
         "myAnimator": [
           {"shortNameHash": {"hash": "Bud"}, "conditions": [
             {"lookingFor": "water", "data": 20, "hashNameTo": {"hash": "Bloom"}},
             {"lookingFor": "snow", "data": 5, "hashNameTo": {"hash": "Frozen"}},
             {"lookingFor": "strike", "data": 1, "hashNameTo": {"hash": "Wilted"}},
             {"lookingFor": "fire", "data": 1, "hashNameTo": {"hash": "Wilted"}}]},
           {"shortNameHash": {"hash": "Bloom"}, "conditions": [
             {"lookingFor": "time", "data": 3, "hashNameTo": {"hash": "Bud"}},
             {"lookingFor": "wind", "data": 0.5, "hashNameTo": {"hash": "Shaken"}},
             {"lookingFor": "fire", "data": 1, "hashNameTo": {"hash": "Wilted"}}]},
           {"shortNameHash": -1, "conditions": [{"lookingFor": "fire", "data": 1, "hashNameTo": {"hash": "Wilted"}}]}],
         "covfefe": [{}, {}, {}, {}, {}, {}],
         "onReceiveWater": {}}
        """;

    /// <summary>
    /// "obj" is the id Problems gives the flower object. "Bloom" is both a state of the machine and
    /// an entry in the table, and a win check needs both.
    /// </summary>
    private const string Check = """
        {"type": "CheckAnimation", "usedByGlobalWin": true,
         "animatorsToCheck": [{"linker": {"ref": "obj"}, "validAnimation": ["Bloom"]}]}
        """;

    private static List<string> Problems(string linker, string check)
    {
        using var game = new TestGame(f =>
        {
            f.Write("project.json", """{ "buildScenes": ["S"] }""");
            f.Write("flower.controller.json", ReactiveRig.Flower);
            // With two dollar signs only double braces are a hole, so the single braces of the
            // JSON stay text.
            f.Write("scenes/S.scene.json", $$"""
                {"objects": [
                  {"id": "obj", "name": "Flower", "components": [{"type": "Animator", "id": "flower", "controller": "flower.controller.json"}, {{linker}}]},
                  {"name": "Check", "components": [{{check}}]}]}
                """);
        });
        // The problems are what these tests look at; the engine also logs each of them.
        game.Tolerate("scenes/S.scene.json");
        // Collected into a list while the game is still open, since it is disposed when this
        // method returns.
        return [.. game.Engine.Content.CheckAll().Select(p => p.ToString())];
    }

    [Fact]
    public void Tables_that_fit_their_state_machine_pass()
    {
        Assert.Empty(Problems(Linker, Check));
    }

    /// <summary>
    /// Each pattern must hit just one place. "Bloom" is matched together with "shortNameHash", so
    /// Bud's transition to Bloom keeps its name, and the removed snow condition takes its comma
    /// along, so the JSON still parses.
    /// </summary>
    [Theory]
    [InlineData("{\"shortNameHash\": {\"hash\": \"Bloom\"}", "{\"shortNameHash\": {\"hash\": \"Blossom\"}", "unknown state hash")]
    [InlineData("\"lookingFor\": \"wind\", \"data\": 0.5", "\"lookingFor\": \"snow\", \"data\": 0.5", "Bloom → Shaken on snow: the state machine has no such transition")]
    [InlineData("\"hashNameTo\": {\"hash\": \"Shaken\"}", "\"hashNameTo\": {\"hash\": \"Nowhere\"}", "unknown destination hash")]
    [InlineData("\"covfefe\": [{}, {}, {}, {}, {}, {}]", "\"covfefe\": [{}, {}, {}, {}, {}]", "5 reactions for 6 weather kinds in use")]
    [InlineData("\"parametersUseCases\": [true, true, true, true, true, true]", "\"parametersUseCases\": [true, true, true, true, true]", "needs 6 flags")]
    [InlineData("{\"lookingFor\": \"snow\", \"data\": 5, \"hashNameTo\": {\"hash\": \"Frozen\"}},", "", "Bud → Frozen waits for \"snow\" but has no condition in the table")]
    [InlineData("\"data\": 20", "\"data\": 0", "the amount must be a positive count")]
    public void A_table_that_does_not_fit_is_reported(string from, string to, string expected)
    {
        var broken = Linker.Replace(from, to, StringComparison.Ordinal);
        // Replace returns the text unchanged when the pattern is not found; this tells a stale
        // pattern apart from a check that missed the problem.
        Assert.NotEqual(Linker, broken);
        var problems = Problems(broken, Check);
        Assert.NotEmpty(problems);
        Assert.Contains(problems, p => p.Contains("AnimatorLinker", StringComparison.Ordinal) || p.Contains("Flower", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_flag_for_a_parameter_the_machine_lacks_is_reported()
    {
        using var game = new TestGame(f =>
        {
            f.Write("project.json", """{ "buildScenes": ["S"] }""");
            f.Write("flower.controller.json", ReactiveRig.Switch);
            // The second flag is water, which the Switch machine has no parameter for. Three flags
            // are on and there are three reactions, so the count of reactions fits and the flag is
            // what is wrong.
            f.Write("scenes/S.scene.json", """
                {"objects": [{"name": "Switch", "components": [{"type": "Animator", "id": "a", "controller": "flower.controller.json"},
                  {"type": "AnimatorLinker", "animator": {"ref": "a"}, "parametersUseCases": [false, true, false, false, true, true],
                   "myAnimator": [{"shortNameHash": {"hash": "Off"}, "conditions": [{"lookingFor": "fire", "data": 1, "hashNameTo": {"hash": "On"}}]},
                                  {"shortNameHash": {"hash": "On"}, "conditions": [{"lookingFor": "strike", "data": 1, "hashNameTo": {"hash": "Off"}}]}],
                   "covfefe": [{}, {}, {}], "onReceiveWater": {}}]}]}
                """);
        });
        game.Expect("flag water is on but the state machine has no parameter");
        Assert.Contains(game.Engine.Content.CheckAll(), p => p.Message.Contains("flag water is on but the state machine has no parameter \"water\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// "Blossom" is not in the machine at all. "Shaken" is in the machine, but the table has
    /// entries only for Bud, Bloom and -1.
    /// </summary>
    [Theory]
    [InlineData("[\"Blossom\"]", "has no state \"Blossom\"")]
    [InlineData("[\"Shaken\"]", "has no entry in its table")]
    [InlineData("[]", "no valid state")]
    public void A_win_check_that_names_a_state_its_object_cannot_show_is_reported(string states, string expected)
    {
        var problems = Problems(Linker, Check.Replace("[\"Bloom\"]", states, StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("CheckAnimation", StringComparison.Ordinal) || p.Contains(expected, StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }
}
