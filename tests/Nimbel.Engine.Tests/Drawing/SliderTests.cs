using System.Numerics;
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Drawing;

public class SliderTests : IDisposable
{
    // The screen is 1280 x 720 pixels; the canvas has no scaler, so canvas units are pixels.
    private readonly TestGame _game = new();
    private readonly Canvas _canvas;
    private readonly List<float> _heard = [];

    public SliderTests()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        _canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    public void Dispose() => _game.Dispose();

    // Horizontal: a 400 x 40 element at (100, 100); its handle is 40 across and travels 360 pixels,
    // its centre from x = 120 (the start) to x = 480 (the end). Vertical: the same turned upright.
    private Slider Make(Slider.Direction direction = Slider.Direction.LeftToRight, float min = 0f, float max = 1f, float value = 0f)
    {
        var go = new GameObject("Slider");
        go.Transform.SetParent(_canvas.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(100, 100);
        bool horizontal = direction is Slider.Direction.LeftToRight or Slider.Direction.RightToLeft;
        rt.sizeDelta = horizontal ? new Vector2(400, 40) : new Vector2(40, 400);
        var slider = go.AddComponent<Slider>();
        slider.direction = direction;
        slider.minValue = min;
        slider.maxValue = max;
        slider.SetValueWithoutNotify(value);
        slider.onValueChanged.AddListener(_heard.Add);
        _game.Step(); // laid out: on screen and hit by pointers from the next frame
        return slider;
    }

    private static RawEvent Down(float x, float y, int finger = -1) => RawEvent.PointerDown(x / 1280f, y / 720f, finger);
    private static RawEvent Move(float x, float y, int finger = -1) => RawEvent.PointerMove(x / 1280f, y / 720f, finger);

    private void Frame(params RawEvent[] events)
    {
        foreach (var e in events) _game.Host.Input.Push(e);
        _game.Step();
    }

    [Theory]
    [InlineData(Slider.Direction.LeftToRight, 210f, 120f, 2.5f)]
    [InlineData(Slider.Direction.RightToLeft, 210f, 120f, 7.5f)]
    [InlineData(Slider.Direction.BottomToTop, 120f, 210f, 2.5f)]
    [InlineData(Slider.Direction.TopToBottom, 120f, 210f, 7.5f)]
    [InlineData(Slider.Direction.LeftToRight, 480f, 120f, 10f)]
    public void A_press_on_the_bar_brings_the_handle_under_the_pointer(Slider.Direction direction, float x, float y, float expected)
    {
        var slider = Make(direction, 0f, 10f);
        Frame(Down(x, y));
        Assert.Equal(expected, slider.value, 3);
        Assert.Equal([expected], _heard.Select(v => MathF.Round(v, 3)));
        // What is drawn agrees: the handle's centre is where the pointer pressed.
        var centre = slider.Shape.Handle.center;
        Assert.Equal(x, centre.X, 1);
        Assert.Equal(y, centre.Y, 1);
    }

    [Fact]
    public void A_press_before_the_handle_can_travel_gives_the_least_value_and_no_change()
    {
        var slider = Make(min: 0f, max: 10f);
        Frame(Down(104, 120));
        Assert.Equal(0f, slider.value);
        Assert.Empty(_heard);
        Assert.True(slider.IsDragging);
    }

    [Fact]
    public void The_mouse_drags_the_handle_beyond_the_element_until_it_is_released()
    {
        var slider = Make();
        Frame(Down(210, 120));
        Frame(Move(300, 120));
        Frame(Move(900, 500)); // off the element, above and to the right: still held
        Assert.True(slider.IsDragging);
        Frame(Move(-50, 0));
        Frame(RawEvent.PointerUp());
        Assert.False(slider.IsDragging);
        Frame(Move(300, 120)); // a hover moves nothing
        Assert.Equal([0.25f, 0.5f, 1f, 0f], _heard.Select(v => MathF.Round(v, 4)));
        Assert.Equal(0f, slider.value);
    }

    [Fact]
    public void Taking_the_handle_off_centre_keeps_the_grip_instead_of_jumping()
    {
        var slider = Make(value: 0.5f); // handle centre at x = 300
        Frame(Down(310, 125));
        Assert.Equal(0.5f, slider.value, 4);
        Assert.Empty(_heard);
        Frame(Move(346, 125)); // 36 pixels is a tenth of the travel
        Assert.Equal(0.6f, slider.value, 4);
    }

    [Fact]
    public void Only_the_finger_that_took_the_handle_moves_it_and_its_loss_lets_go()
    {
        var slider = Make();
        Frame(Down(210, 120, finger: 1));
        Assert.True(slider.IsDragging);
        Assert.Equal(40f * slider.heldHandleScale, slider.Shape.Handle.width, 3); // the held handle grows
        Frame(Down(390, 120, finger: 2)); // a second finger on the bar changes nothing
        Assert.Equal(0.25f, slider.value, 4);
        Frame(Move(300, 120, finger: 1));
        Assert.Equal(0.5f, slider.value, 4);
        Frame(RawEvent.PointerCancel(1));
        Assert.False(slider.IsDragging);
        Assert.Equal(40f, slider.Shape.Handle.width, 3);
        Frame(Move(120, 120, finger: 2)); // still down, but it never held the handle
        Assert.Equal(0.5f, slider.value, 4);
        Assert.Equal([0.25f, 0.5f], _heard.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void A_slider_that_cannot_be_used_ignores_pointers_and_shows_it()
    {
        var slider = Make(value: 0.5f);
        slider.interactable = false;
        Frame(Down(120, 120));
        Assert.Equal(0.5f, slider.value);
        Assert.False(slider.IsDragging);
        Assert.Equal(slider.disabledColor, slider.StateTint);
        Assert.Empty(_heard);
    }

    [Theory]
    [InlineData(0f, 1f, false, 1.5f, 1f, 1f)]
    [InlineData(0f, 1f, false, -2f, 0f, 0f)]
    [InlineData(0f, 10f, true, 3.4f, 3f, 0.3f)]
    [InlineData(0f, 10f, true, 3.6f, 4f, 0.4f)]
    [InlineData(10f, 0f, false, 12f, 10f, 0f)] // a reversed range: 10 is its start
    [InlineData(10f, 0f, false, 2.5f, 2.5f, 0.75f)]
    [InlineData(0f, 1f, false, float.NaN, 0.3f, 0.3f)] // a broken number leaves the value alone
    [InlineData(5f, 5f, false, 7f, 5f, 0f)]
    public void A_value_stays_in_its_range(float min, float max, bool whole, float set, float expected, float normalized)
    {
        var slider = Make(min: min, max: max);
        slider.wholeNumbers = whole;
        slider.SetValueWithoutNotify(0.3f);
        slider.value = set;
        Assert.Equal(expected, slider.value, 4);
        Assert.Equal(normalized, slider.normalizedValue, 4);
    }

    [Fact]
    public void Listeners_hear_changes_only()
    {
        var slider = Make(min: 0f, max: 10f);
        slider.value = 4f;
        slider.value = 4f;
        slider.value = 12f;
        slider.value = 15f; // still 10
        slider.SetValueWithoutNotify(2f);
        slider.normalizedValue = 0.5f;
        Assert.Equal([4f, 10f, 5f], _heard);
    }
}
