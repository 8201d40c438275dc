/*
 * Checks the sound and movement the gate gives back for a key, an erase, a wrong year, a right
 * year and a close. Each test opens the gate with NewControl, touches it through the fixture's
 * helpers and steps frames until the delay under test has run out. Playing then lists the sources
 * still sounding, and the card's anchored position is compared with the place it held before the
 * gate opened.
 */
using Nimbel.Engine;
using StudioLurvo.Tools;

namespace Nimbel.Toolkit.Tests.Shell;

/// <summary>What a child or grown-up hears and sees at each touch of the shipped gate.</summary>
public sealed class GateFeedbackTests : GrownUpsFixture
{
    /// <summary>
    /// Playing filters this list in order, so an expected array must follow the same order:
    /// "sndright" before "sndquit".
    /// </summary>
    private static readonly string[] Sounds = ["sndkey", "sndwrong", "sndright", "sndquit"];

    private AudioSource Sound(string name) =>
        Gate.GameObject.GetComponentsInChildren<AudioSource>(true).Single(s => s.GameObject.Name == name);

    private RectShake Shake => Gate.panel!.GetComponentInChildren<RectShake>(true)!;

    private string[] Playing() => Sounds.Where(n => Sound(n).IsPlaying).ToArray();

    [Theory]
    [InlineData("key", new[] { "sndkey" })]
    [InlineData("erase", new[] { "sndkey" })]
    [InlineData("wrong", new[] { "sndwrong" })]
    [InlineData("right", new[] { "sndright", "sndquit" })]
    [InlineData("close", new[] { "sndquit" })]
    public void Every_touch_of_the_gate_has_its_own_sound(string touch, string[] heard)
    {
        Gate.NewControl(_ => { });
        Game.Step();
        switch (touch)
        {
            case "key": Key(7); break;
            case "erase": Click(Gate.buttonErase); break;
            case "wrong" or "right":
                Type(touch == "wrong" ? "2020" : "1980");
                // The keys' clicks (0.1 s) are over before the year is checked (0.15 s after the last key).
                Game.Step(7);
                // Seven frames at 60 a second make about 0.117 s, which falls between those two
                // times.
                Assert.Empty(Playing());
                Seconds(Gate.delayCheck);
                break;
            case "close": Click(Gate.buttonsQuit[0]); break;
        }
        Game.Step();
        Assert.Equal(heard, Playing());
        Assert.Equal(touch == "wrong", Shake.IsShaking);
    }

    [Fact]
    public void A_wrong_year_shakes_the_card_and_leaves_it_where_it_stood()
    {
        var card = Shake.GetComponent<RectTransform>()!;
        var rest = card.anchoredPosition;
        Gate.NewControl(_ => { });
        Type("2020");
        Seconds(Gate.delayCheck);
        float widest = 0f;
        for (int i = 0; i < 12; i++)
        {
            Game.Step();
            widest = MathF.Max(widest, MathF.Abs(card.anchoredPosition.X - rest.X));
            Assert.Equal(rest.Y, card.anchoredPosition.Y);
        }
        // The lower bound proves that the card really swung; the upper one holds the swing within
        // amplitude.
        Assert.InRange(widest, 4f, Shake.amplitude);
        // A second wrong year while it shakes starts over from the same place, not from where it swung to.
        Type("2021");
        Seconds(Gate.delayCheck + Shake.duration + 0.1f);
        Assert.False(Shake.IsShaking);
        Assert.Equal(rest, card.anchoredPosition);
    }

    [Fact]
    public void A_gate_closed_mid_shake_opens_next_time_with_its_card_in_place()
    {
        var card = Shake.GetComponent<RectTransform>()!;
        var rest = card.anchoredPosition;
        Gate.NewControl(_ => { });
        Type("2020");
        Seconds(Gate.delayCheck);
        Game.Step(3);
        // Without this check the test could pass on a card that had not moved yet.
        Assert.NotEqual(rest, card.anchoredPosition);
        Click(Gate.buttonsQuit[0]);
        Seconds(Gate.delayQuit);
        Assert.False(Gate.panel!.ActiveSelf);
        // The card is back in place as soon as the panel is hidden, before the next request opens
        // it.
        Assert.Equal(rest, card.anchoredPosition);
        Gate.NewControl(_ => { });
        Game.Step();
        Assert.False(Shake.IsShaking);
        Assert.Equal(rest, card.anchoredPosition);
    }
}
