/*
 * Tests the test host itself: TestGame collects what the engine logs and judges it when disposed,
 * throwing UnexpectedLogException if the log and the test's declarations disagree. The games here
 * are made without "using", because Dispose is the call under test and its exception has to be
 * caught.
 */
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Core;

public class TestHostTests
{
    private sealed class Thrower : Behaviour
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// The logged text is "it went wrong", so the fragment "went wrong" covers it and "something
    /// else" does not. An expected line must come; a tolerated one may be absent.
    /// </summary>
    [Theory]
    // level logged, declaration ("expect", "tolerate" or none) with its fragment, whether disposing fails
    [InlineData("error", "", "", true)]
    [InlineData("warning", "", "", true)]
    [InlineData("info", "", "", false)]
    [InlineData("error", "expect", "went wrong", false)]
    [InlineData("warning", "tolerate", "went wrong", false)]
    [InlineData("error", "expect", "something else", true)]
    [InlineData("none", "expect", "went wrong", true)]
    [InlineData("none", "tolerate", "went wrong", false)]
    public void Disposing_fails_on_log_lines_the_test_did_not_declare_and_on_expected_lines_that_never_came(
        string level, string declaration, string fragment, bool fails)
    {
        var game = new TestGame();
        if (declaration == "expect") game.Expect(fragment);
        if (declaration == "tolerate") game.Tolerate(fragment);
        if (level != "none")
            game.Engine.Log.Write(Enum.Parse<LogLevel>(level, ignoreCase: true), "it went wrong");
        var e = Record.Exception(game.Dispose);
        // Record.Exception gives null when nothing was thrown, which counts here as not failing.
        Assert.Equal(fails, e is UnexpectedLogException);
    }

    [Fact]
    public void An_update_that_throws_fails_the_test_and_names_the_line()
    {
        var game = new TestGame();
        new GameObject("bad").AddComponent<Thrower>();
        // The step itself does not throw: the engine logs the exception, and it surfaces in
        // Dispose.
        game.Step();
        var e = Assert.Throws<UnexpectedLogException>(game.Dispose);
        Assert.Contains("Thrower on bad failed in update: InvalidOperationException: boom", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_content_problem_is_logged_as_an_error()
    {
        var game = new TestGame(f => f.Write("scenes/S.scene.json", "{"));
        game.LoadScene("S");
        var e = Assert.Throws<UnexpectedLogException>(game.Dispose);
        Assert.Contains("scenes/S.scene.json: ", e.Message, StringComparison.Ordinal);
    }
}
