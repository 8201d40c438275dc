/*
 * Checks that a touch cancelled by the system ends what it was doing without counting as a
 * release. The cloud comes from CloudFixture, which also records the animator triggers fired in
 * each stepped frame. One test cancels a steering touch, the other a press on the cloud at three
 * stages of its charge.
 */
using Nimbel.Engine;
using StudioLurvo.LurvoNimbel;
using static StudioLurvo.LurvoNimbel.Nimbel_Input;

namespace Nimbel.Game.Tests.Cloud;

public sealed class CanceledTouchTests : CloudFixture
{
    [Fact]
    public void A_canceled_steering_touch_stops_steering()
    {
        Start();
        // Held in the right band: full steering.
        Push(RawEvent.PointerDown(0.95f, 0.5f, finger: 0));
        Step(30);
        Assert.True(MathF.Abs(Cloud.currentSpeed) > 0f);
        Push(RawEvent.PointerCancel(0));
        Game.Host.RunFor(5f);
        Assert.Equal(0f, Cloud.currentSpeed);
    }

    /// <summary>Hold: 0 a tap, 1 a press past the charge start, 2 a press past a full charge.</summary>
    [Theory]
    [InlineData(0, false, EStatut.waiting, new string[0])]
    [InlineData(0, true, EStatut.raining, new string[0])]
    [InlineData(1, false, EStatut.waiting, new[] { ANIMATOR_TRIGGER_LOADING, ANIMATOR_TRIGGER_LOADING_FAIL })]
    [InlineData(2, false, EStatut.waiting, new[] { ANIMATOR_TRIGGER_LOADING, ANIMATOR_TRIGGER_LOADING_COMPLETE, ANIMATOR_TRIGGER_LOADING_FAIL })]
    public void A_canceled_press_of_the_cloud_ends_the_press_without_rain_or_strike(int hold, bool raining, EStatut after, string[] triggers)
    {
        Start();
        if (raining) TapCloud();
        // Drops the triggers of the tap that started the rain, leaving those of the cancelled
        // press.
        Fired.Clear();
        var p = CloudOnScreen();
        Push(RawEvent.PointerDown(p.X, p.Y, finger: 0));
        Step();
        // Case 1 stops halfway between the charge's start and its end; case 2 goes 0.2 s past a
        // full charge.
        float seconds = hold switch { 0 => 0f, 1 => (Cloud.timeStartToLoad + Cloud.timeLoading) / 2f, _ => Cloud.timeLoading + 0.2f };
        RunFor(seconds);
        Push(RawEvent.PointerCancel(0));
        Step();
        // Leaves time for a late rain or strike to show itself.
        RunFor(3f);
        Assert.Equal(after, Cloud.statut);
        Assert.Equal(raining, Cloud.waterFx!.EmissionEnabled);
        Assert.Equal(triggers, FiredNames.Distinct()); // "complete" is set again each frame of a full charge
        Assert.DoesNotContain(ANIMATOR_TRIGGER_STRIKE, FiredNames);
    }
}
