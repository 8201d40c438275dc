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

    [Fact]
    public void A_canceled_press_of_the_cloud_ends_the_press()
    {
        Start();
        var p = CloudOnScreen();
        Push(RawEvent.PointerDown(p.X, p.Y, finger: 0));
        Step();
        Push(RawEvent.PointerCancel(0));
        Step();
        Game.Host.RunFor(3f);
        Assert.NotEqual(EStatut.lightning, Cloud.statut);
    }
}
