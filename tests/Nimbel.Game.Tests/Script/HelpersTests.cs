using System.Numerics;
using Nimbel.Engine;
using StudioLurvo.LurvoNimbel;
using StudioLurvo.Utils;

namespace Nimbel.Game.Tests.Script;

public sealed class HelpersTests : SchedulerFixture
{
    [Fact]
    public void Holder_is_made_on_demand_and_again_after_its_scene_object_is_gone()
    {
        var a = CoroutineHolder.instance;
        Assert.Equal("@CoroutineHolder", a.Name);
        Assert.Same(a, CoroutineHolder.instance);
        World.DestroyImmediate(a.GameObject);
        var b = CoroutineHolder.instance;
        Assert.NotSame(a, b);
        Assert.True(b.GameObject.Exists());
    }

    [Fact]
    public void DelayStart_holds_the_state_machine_and_objects_until_the_world_is_loaded_and_the_wait_is_over()
    {
        var machine = new GameObject("machine").AddComponent<Animator>();
        var shown = new GameObject("shown");
        shown.SetActive(false);
        var gone = new GameObject("gone");
        gone.SetActive(false);
        var go = new GameObject("delay");
        go.SetActive(false);
        var d = go.AddComponent<DelayStart>();
        d.animator = machine;
        d.toEnable = [shown, null, gone];
        go.SetActive(true);
        Game.Step();
        Assert.False(machine.Enabled);
        World.DestroyImmediate(gone);
        Game.Step(30);
        Assert.False(machine.Enabled);
        WorldPlacement.isAllLoaded = true;
        Game.Host.RunFor(0.45f);
        Assert.False(machine.Enabled);
        Assert.False(shown.ActiveSelf);
        Game.Host.RunFor(0.1f);
        Assert.True(machine.Enabled);
        Assert.True(shown.ActiveSelf);
        Assert.Empty(Game.Errors);
    }

    [Theory]
    [InlineData(90f, 10f, 0f, 10f)]
    [InlineData(0f, 13f, 13f, 0f)]
    [InlineData(180f, 2f, -2f, 0f)]
    public void PositionAroundCenter_places_on_the_circle(float degree, float radius, float x, float y)
    {
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(5f, 5f, 3f);
        t.PositionAroundCenter(degree, radius);
        Assert.Equal(x, t.Position.X, 4);
        Assert.Equal(y, t.Position.Y, 4);
        Assert.Equal(0f, t.Position.Z);
    }

    [Theory]
    [InlineData(0f, 10f, 0f)]
    [InlineData(-10f, 0f, 90f)]
    [InlineData(10f, 0f, 270f)]
    [InlineData(0f, 0f, 270f)] // at the centre: -90
    public void LookOriginTransform_points_up_away_from_the_centre(float x, float y, float z)
    {
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(x, y, 0f);
        t.LookOriginTransform();
        Assert.Equal(z, t.EulerZ, 3);
    }
}
