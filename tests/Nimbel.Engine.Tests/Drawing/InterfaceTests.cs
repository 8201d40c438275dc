/*
 * Tests the interface from layout to pointer events: canvas scaling, anchors, rows and content
 * areas, hit tests and button states. Most tests build a small canvas through the nested Ui
 * helper, which owns a TestGame and a scripted pointer source. A layout, run by a frame or by
 * calling LayOut, fixes what is on screen, and hit tests read that result, so a test steps once
 * before it presses. Screen rectangles have their origin at the bottom left, with y pointing up.
 */
using System.Numerics;
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Drawing;

public class InterfaceTests
{
    private sealed class Ui : IDisposable
    {
        public readonly TestGame Game = new();
        public readonly PointerScript Pointers = new();
        public readonly Canvas Canvas;
        public readonly EventSystem Events;

        /// <summary>
        /// The pointer source is registered before the event system is created, so the system has
        /// the script to read from its first update on.
        /// </summary>
        public Ui(int order = 0)
        {
            Game.Engine.SetService<IPointerSource>(Pointers);
            Events = new GameObject("EventSystem").AddComponent<EventSystem>();
            Canvas = MakeCanvas("Canvas", order);
        }

        public static Canvas MakeCanvas(string name, int order)
        {
            var canvas = new GameObject(name).AddComponent<Canvas>();
            canvas.sortingOrder = order;
            return canvas;
        }

        /// <summary>
        /// Anchors and pivot at zero make position the offset of the element's bottom left corner
        /// from its parent's, so expected rectangles can be added up by hand. The parent is set
        /// with false to keep local values.
        /// </summary>
        public static GameObject Element(string name, Transform parent, Vector2 position, Vector2 size)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent, false);
            var rt = go.AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.pivot = Vector2.Zero;
            rt.anchoredPosition = position;
            rt.sizeDelta = size;
            return go;
        }

        /// <summary>
        /// The Image comes before the Button: it is the graphic that pointers hit and that shows
        /// the button's state.
        /// </summary>
        public Button MakeButton(string name, Transform parent, Vector2 position, Vector2 size)
        {
            var go = Element(name, parent, position, size);
            go.AddComponent<Image>();
            return go.AddComponent<Button>();
        }

        /// <summary>
        /// Runs one frame with exactly the pointers that the callback sets. Clearing first means a
        /// pointer left out has vanished, so a press that goes on needs a Hold in each frame.
        /// </summary>
        public void Frame(Action<PointerScript> set)
        {
            Pointers.Clear();
            set(Pointers);
            Game.Step();
        }

        public void Step() => Frame(_ => { });

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// The blend is geometric. At 2560 by 720 the width ratio is 2 and the height ratio 1, so
    /// halfway gives the square root of 2 * 1, about 1.4142, where a plain average would give 1.5.
    /// A match of 0 takes the width alone, 800 / 1280 = 0.625, and a match of 1 the height alone.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(640, 720, 0f, 0.5f)]
    [InlineData(640, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.41421356f)]
    [InlineData(800, 1000, 0f, 0.625f)]
    public void The_scaler_fits_width_height_or_a_blend(int width, int height, float match, float expected)
    {
        var scaler = new CanvasScaler { referenceResolution = new Vector2(1280, 720), matchWidthOrHeight = match };
        Assert.Equal(expected, scaler.ScaleFor(width, height), 4);
    }

    [Fact]
    public void One_scaler_asked_again_after_any_of_its_inputs_changed_gives_the_new_scale()
    {
        var scaler = new CanvasScaler { referenceResolution = new Vector2(1280, 720), matchWidthOrHeight = 0f };
        // Each step after the first changes one input only, so an answer kept from before would
        // show. The scales run 1, 0.5, 1, 1, 2, 1.4142 and 2; the last comes from ratios 1 and
        // 1440 / 360 = 4.
        var steps = new (Action change, int width, int height)[]
        {
            (() => { }, 1280, 720),
            (() => { }, 640, 720),
            (() => scaler.matchWidthOrHeight = 1f, 640, 720),
            (() => scaler.referenceResolution = new Vector2(640, 720), 640, 720),
            (() => scaler.referenceResolution = new Vector2(640, 360), 640, 720),
            (() => scaler.matchWidthOrHeight = 0.5f, 640, 720),
            (() => { }, 640, 1440),
        };
        foreach (var (change, width, height) in steps)
        {
            change();
            // A new scaler has no earlier answer to reuse, which makes it the reference. The
            // comparison is exact, without a tolerance.
            var fresh = new CanvasScaler { referenceResolution = scaler.referenceResolution, matchWidthOrHeight = scaler.matchWidthOrHeight };
            Assert.Equal(fresh.ScaleFor(width, height), scaler.ScaleFor(width, height));
        }
    }

    [Fact]
    public void Anchors_pivot_and_scaler_place_an_element_on_screen()
    {
        using var ui = new Ui();
        ui.Game.Engine.ScreenWidth = 640;
        ui.Game.Engine.ScreenHeight = 360;
        var scaler = ui.Canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280, 720);
        var panel = new GameObject("panel");
        panel.Transform.SetParent(ui.Canvas.Transform, false);
        var rt = panel.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(400, 200); // centred by default anchors and pivot
        // The scale is 640 / 1280 = 0.5, so the panel measures 200 by 100 and starts at (640 -
        // 200) / 2 = 220 and (360 - 100) / 2 = 130. No layout has been run: the rectangle is
        // worked out on request.
        Assert.Equal(new Rect(220, 130, 200, 100), rt.GetScreenRect());
        var bar = Ui.Element("bar", panel.Transform, Vector2.Zero, Vector2.Zero);
        var brt = bar.GetComponent<RectTransform>()!;
        brt.anchorMin = new Vector2(0, 1);
        brt.anchorMax = new Vector2(1, 1);
        brt.pivot = new Vector2(0.5f, 1);
        // The anchors span the panel's width, so the x size is added to it: 400 - 20 = 380, or 190
        // on screen. On y the anchors coincide, and 40 is the height itself.
        brt.sizeDelta = new Vector2(-20, 40);
        // The 10 pixels left over are split evenly, giving x = 220 + 5. The bar hangs from the
        // panel's top at 230, so its bottom is at 230 - 20 = 210.
        Assert.Equal(new Rect(225, 210, 190, 20), brt.GetScreenRect());
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // The panel shrinks about its pivot, the centre at (320, 180), and the bar shrinks with
        // it.
        Assert.Equal(new Rect(270, 155, 100, 50), rt.GetScreenRect());
        Assert.Equal(new Rect(272.5f, 195, 95, 10), brt.GetScreenRect());
        var items = ui.Game.Engine.GetSystem<InterfaceLayout>().LayOut();
        Assert.Empty(items); // no graphics yet
    }

    [Fact]
    public void A_row_lays_its_active_children_left_to_right_and_centres_them()
    {
        using var ui = new Ui();
        var row = Ui.Element("row", ui.Canvas.Transform, new Vector2(100, 100), new Vector2(500, 100));
        var layout = row.AddComponent<HorizontalRow>();
        layout.spacing = 20;
        var a = Ui.Element("a", row.Transform, Vector2.Zero, new Vector2(100, 50));
        var hidden = Ui.Element("hidden", row.Transform, Vector2.Zero, new Vector2(100, 50));
        var b = Ui.Element("b", row.Transform, Vector2.Zero, new Vector2(150, 60));
        // If the hidden child counted, the row would be 390 wide and start at 55 instead of 115.
        hidden.SetActive(false);
        ui.Game.Engine.GetSystem<InterfaceLayout>().LayOut();
        // 100 + 20 + 150 = 270 wide, centred in 500: starts at 115.
        Assert.Equal(new Rect(215, 125, 100, 50), a.GetComponent<RectTransform>()!.GetScreenRect());
        // x is 215 + 100 + 20 = 335. Children are centred in height as well: (100 - 60) / 2 = 20
        // above the row's bottom.
        Assert.Equal(new Rect(335, 120, 150, 60), b.GetComponent<RectTransform>()!.GetScreenRect());
        layout.expandWidth = true;
        ui.Game.Engine.GetSystem<InterfaceLayout>().LayOut();
        // Expanding shares the width left after spacing equally, (500 - 20) / 2 = 240 each,
        // whatever the children's own widths were. Their heights stay as they are.
        Assert.Equal(new Rect(100, 125, 240, 50), a.GetComponent<RectTransform>()!.GetScreenRect());
        Assert.Equal(new Rect(360, 120, 240, 60), b.GetComponent<RectTransform>()!.GetScreenRect());
    }

    [Fact]
    public void The_frame_lays_the_interface_out_headless_and_hit_tests_change_nothing()
    {
        using var ui = new Ui();
        Assert.Null(ui.Game.Engine.Renderer);
        var row = Ui.Element("row", ui.Canvas.Transform, new Vector2(100, 100), new Vector2(500, 100));
        row.AddComponent<HorizontalRow>().spacing = 20;
        var a = ui.MakeButton("a", row.Transform, Vector2.Zero, new Vector2(100, 50));
        var b = ui.MakeButton("b", row.Transform, Vector2.Zero, new Vector2(150, 60));
        ui.Step();
        Assert.Equal(new Rect(335, 120, 150, 60), b.GetComponent<RectTransform>()!.GetScreenRect());
        // The point lies inside b, which covers x 335 to 485 and y 120 to 180.
        Assert.Same(b.GameObject, ui.Events.Raycast(new Vector2(400, 150)));
        // A change waits for the next layout: asking where things are does not move them.
        a.GetComponent<RectTransform>()!.sizeDelta = new Vector2(300, 50);
        var before = b.GetComponent<RectTransform>()!.anchoredPosition;
        Assert.Same(b.GameObject, ui.Events.Raycast(new Vector2(400, 150)));
        _ = ui.Events.IsPointerOverGameObject();
        _ = b.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.Equal(before, b.GetComponent<RectTransform>()!.anchoredPosition);
        ui.Step();
        // The row is now 300 + 20 + 150 = 470 wide and starts at 15, which moves b's left edge on
        // screen from 335 to 435.
        Assert.NotEqual(before, b.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Same(a.GameObject, ui.Events.Raycast(new Vector2(300, 130)));
    }

    [Fact]
    public void A_content_area_stacks_children_top_down_and_fits_its_height()
    {
        using var ui = new Ui();
        var area = Ui.Element("area", ui.Canvas.Transform, new Vector2(0, 100), new Vector2(300, 10));
        var content = area.AddComponent<ContentArea>();
        content.spacing = 10;
        content.paddingTop = 5;
        content.fitHeight = true;
        var a = Ui.Element("a", area.Transform, Vector2.Zero, new Vector2(0, 40));
        var b = Ui.Element("b", area.Transform, Vector2.Zero, new Vector2(0, 60));
        ui.Game.Engine.GetSystem<InterfaceLayout>().LayOut();
        // Padding 5, child 40, spacing 10 and child 60 make 115, which replaces the height of 10
        // given above.
        Assert.Equal(115f, area.GetComponent<RectTransform>()!.sizeDelta.Y);
        // A second layout starts from the fitted height and must keep to it. The area now reaches
        // from 100 to 215.
        ui.Game.Engine.GetSystem<InterfaceLayout>().LayOut();
        // The top of a is 215 - 5 = 210, so its bottom is 170; b follows 10 lower and ends on the
        // area's bottom at 100. Both children were given width 0 and take the area's 300.
        Assert.Equal(new Rect(0, 170, 300, 40), a.GetComponent<RectTransform>()!.GetScreenRect());
        Assert.Equal(new Rect(0, 100, 300, 60), b.GetComponent<RectTransform>()!.GetScreenRect());
    }

    [Fact]
    public void A_button_clicks_when_released_over_it_and_shows_its_states()
    {
        using var ui = new Ui();
        var button = ui.MakeButton("b", ui.Canvas.Transform, new Vector2(100, 100), new Vector2(200, 80));
        var log = new List<string>();
        button.onClick.AddListener(() => log.Add("click"));
        button.onPointerDown.AddListener(() => log.Add("down"));
        button.onPointerUp.AddListener(() => log.Add("up"));
        button.onPointerExit.AddListener(() => log.Add("exit"));
        var image = button.GetComponent<Image>()!;
        var inside = new Vector2(150, 130);
        ui.Step(); // pointers meet what was laid out and shown
        ui.Frame(p => p.Press(inside));
        Assert.True(button.IsPressed);
        Assert.Equal(button.pressedColor, image.ShownColor);
        Assert.Same(button.GameObject, ui.Events.currentSelectedGameObject);
        // The pointer moves to (170, 130), still on the button, so the press goes on and the click
        // is kept.
        ui.Frame(p => p.Hold(inside + new Vector2(20, 0)));
        ui.Frame(p => p.Release(inside));
        // The release is reported before the click it causes.
        Assert.Equal(["down", "up", "click"], log);
        Assert.Equal(button.normalColor, image.ShownColor);

        log.Clear();
        ui.Frame(p => p.Press(inside));
        ui.Frame(p => p.Hold(new Vector2(10, 10)));
        ui.Frame(p => p.Release(inside));
        // Leaving the button ends the press for good: coming back and releasing over it brings
        // neither an up nor a click.
        Assert.Equal(["down", "exit"], log);

        log.Clear();
        button.interactable = false;
        ui.Frame(p => p.Press(inside));
        ui.Frame(p => p.Release(inside));
        // A button that is not interactable reports nothing at all, not even the down.
        Assert.Empty(log);
        Assert.Equal(button.disabledColor, image.ShownColor);
    }

    [Fact]
    public void Two_event_systems_deliver_a_click_once_and_the_other_takes_over_when_one_goes()
    {
        using var ui = new Ui();
        // Both systems are enabled and read the same pointer script, so a click would count twice
        // if each delivered it.
        var second = new GameObject("EventSystem2").AddComponent<EventSystem>();
        var button = ui.MakeButton("b", ui.Canvas.Transform, new Vector2(100, 100), new Vector2(200, 80));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var inside = new Vector2(150, 130);
        ui.Step();
        ui.Frame(p => p.Press(inside));
        ui.Frame(p => p.Release(inside));
        Assert.Equal(1, clicks);
        // The count must go from 1 to exactly 2: the click is neither lost nor doubled with one
        // system left.
        second.Enabled = false;
        ui.Frame(p => p.Press(inside));
        ui.Frame(p => p.Release(inside));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Each_finger_presses_its_own_button_and_a_lost_pointer_exits()
    {
        using var ui = new Ui();
        var left = ui.MakeButton("left", ui.Canvas.Transform, new Vector2(0, 0), new Vector2(100, 100));
        var right = ui.MakeButton("right", ui.Canvas.Transform, new Vector2(200, 0), new Vector2(100, 100));
        int leftClicks = 0, rightClicks = 0, rightExits = 0;
        left.onClick.AddListener(() => leftClicks++);
        right.onClick.AddListener(() => rightClicks++);
        right.onPointerExit.AddListener(() => rightExits++);
        ui.Step();
        // The second argument is the pointer's id; each one keeps its own pressed button.
        ui.Frame(p => { p.Press(new Vector2(50, 50), 0); p.Press(new Vector2(250, 50), 1); });
        Assert.True(ui.Events.IsPointerOverGameObject(0));
        Assert.True(ui.Events.IsPointerOverGameObject(1));
        // Asked without an id, the question is about the hovering pointer, not the fingers, and
        // none is hovering here.
        Assert.False(ui.Events.IsPointerOverGameObject());
        ui.Frame(p => p.Release(new Vector2(50, 50), 0)); // finger 1 vanishes without a release
        // Losing finger 1 gives the right button an exit and no click, while finger 0 clicks the
        // left one as usual.
        Assert.Equal((1, 0, 1), (leftClicks, rightClicks, rightExits));
        Assert.False(right.IsPressed);
        Assert.False(ui.Events.IsPointerOverGameObject(1));
        // Asked before the event system's own update, the answer is already this frame's.
        ui.Pointers.Clear();
        // x = 150 falls in the gap between the buttons, which cover 0 to 100 and 200 to 300. No
        // frame is stepped from here on, so the answers follow the script directly.
        ui.Pointers.Hover(new Vector2(150, 50));
        Assert.False(ui.Events.IsPointerOverGameObject());
        ui.Pointers.Hover(new Vector2(250, 50));
        Assert.True(ui.Events.IsPointerOverGameObject());
    }

    [Fact]
    public void The_topmost_element_takes_the_pointer_by_canvas_order_and_sibling_order()
    {
        using var ui = new Ui(order: 5);
        var under = ui.MakeButton("under", ui.Canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        var over = ui.MakeButton("over", ui.Canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        var p = new Vector2(50, 50);
        Assert.Null(ui.Events.Raycast(p)); // nothing laid out yet, nothing on screen
        ui.Step();
        Assert.Same(over.GameObject, ui.Events.Raycast(p));
        under.Transform.SetAsLastSibling();
        Assert.Same(over.GameObject, ui.Events.Raycast(p)); // hit tests read the layout, they do not redo it
        ui.Step();
        Assert.Same(under.GameObject, ui.Events.Raycast(p));
        var items = ui.Game.Engine.GetSystem<InterfaceLayout>().Items;
        // Items run from back to front, so the last one is drawn on top and is hit first.
        Assert.Same(under.GetComponent<Image>(), items[^1].Graphic);

        // 32767 beats the first canvas's order of 5, so the cover wins over both buttons whatever
        // their sibling order.
        var popUp = Ui.MakeCanvas("popUp", 32767);
        var cover = Ui.Element("cover", popUp.Transform, Vector2.Zero, new Vector2(60, 60));
        var coverImage = cover.AddComponent<Image>();
        ui.Step();
        Assert.Same(cover, ui.Events.Raycast(p));
        // Faded out, the cover lets the press through; faint but still there, it keeps it.
        coverImage.color = new Color(1f, 1f, 1f, 0f);
        Assert.Same(under.GameObject, ui.Events.Raycast(p));
        coverImage.color = new Color(1f, 1f, 1f, 0.05f);
        Assert.Same(cover, ui.Events.Raycast(p));
        coverImage.raycastTarget = false;
        // Colour and raycastTarget are read at the moment of the hit test, so these changes count
        // without another layout.
        Assert.Same(under.GameObject, ui.Events.Raycast(p));
        Assert.Null(ui.Events.Raycast(new Vector2(500, 500)));
        IInterfaceHitTest hit = ui.Game.Engine.GetService<IInterfaceHitTest>()!;
        Assert.True(hit.IsOverInterface(p));
        Assert.False(hit.IsOverInterface(new Vector2(500, 500)));
        under.GameObject.SetActive(false);
        over.GameObject.SetActive(false);
        // Deactivated objects drop out of hit tests at once, although the last layout still had
        // them. The cover is already out through its raycastTarget.
        Assert.False(hit.IsOverInterface(p));
    }

    [Fact]
    public void A_click_on_a_label_reaches_the_button_under_it()
    {
        using var ui = new Ui();
        var button = ui.MakeButton("b", ui.Canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        var label = Ui.Element("label", button.Transform, Vector2.Zero, new Vector2(100, 100));
        var text = label.AddComponent<Text>();
        // The label covers the whole button and now takes the hit itself, so the click has to
        // travel up to the parent that handles it.
        text.raycastTarget = true;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Step();
        ui.Frame(p => p.Press(new Vector2(10, 10)));
        ui.Frame(p => p.Release(new Vector2(10, 10)));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void State_pictures_swap_in_and_back_and_state_tints_keep_the_graphics_own_colour()
    {
        using var ui = new Ui();
        var button = ui.MakeButton("b", ui.Canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        var image = button.GetComponent<Image>()!;
        Sprite normal = new() { PixelWidth = 1, PixelHeight = 1 }, pressed = new() { PixelWidth = 1, PixelHeight = 1 };
        image.sprite = normal;
        button.pressedSprite = pressed;
        ui.Step();
        ui.Frame(p => p.Press(new Vector2(5, 5)));
        // The swap replaces the image's own sprite, so the button must remember the normal one to
        // put it back on release.
        Assert.Same(pressed, image.sprite);
        ui.Frame(p => p.Release(new Vector2(5, 5)));
        Assert.Same(normal, image.sprite);
        image.color = new Color(1, 0, 0, 0.5f); // an effect fades the button: its state tints over it
        button.interactable = false;
        ui.Step();
        Assert.Equal(new Color(1, 0, 0, 0.5f), image.color);
        // The state tint is multiplied into the shown colour only. Writing it to color would wipe
        // out the fade or tint it again and again.
        Assert.Equal(new Color(1, 0, 0, 0.5f) * button.disabledColor, image.ShownColor);
        // No picture was set for the disabled state, so the normal one stays.
        Assert.Same(normal, image.sprite);
    }
}
