/*
 * Drives the gate from request to answer, then the pop-ups that pause touch input while they are
 * shown. A test asks through NewControl, types or quits, and steps frames with Seconds so that the
 * check delay and the hide can finish before it reads the collected answers. Clicks and typed
 * digits take no frame of their own, so several of them fall inside one delay. The pop-up tests
 * watch PopUpBase.Displayed and TouchRunning together, since touch must come back when the last
 * shown pop-up goes.
 */
using Nimbel.Engine;
using StudioLurvo.Tools;

namespace Nimbel.Toolkit.Tests.Shell;

/// <summary>The shipped gate driven through its keys, quit button and the back button.</summary>
public sealed class GateTests : GrownUpsFixture
{
    /// <summary>
    /// Collects the answers in order, so a second answer to one request shows up as an extra item.
    /// xUnit makes a new instance for each case, so the list starts empty.
    /// </summary>
    private readonly List<bool> _answers = [];

    private void Ask() => Gate.NewControl(_answers.Add);

    /// <summary>
    /// Steps one frame between press and release, so the press is read; the release waits in the
    /// input queue for the next step.
    /// </summary>
    private void Back()
    {
        Game.Host.Input.Push(RawEvent.Key("Escape", true));
        Game.Step();
        Game.Host.Input.Push(RawEvent.Key("Escape", false));
    }

    private Button CloseButton => Gate.buttonsQuit[0]!;

    [Theory]
    [InlineData("2008", true)]   // 18: the youngest grown-up
    [InlineData("1926", true)]   // 100: the oldest
    [InlineData("2009", false)]  // one year too young
    [InlineData("1925", false)]  // one year too old
    [InlineData("2031", false)]  // born in the future
    [InlineData("0000", false)]
    public void A_right_year_answers_pass_once_after_the_hide_a_wrong_one_clears_and_keeps_asking(string year, bool right)
    {
        Ask();
        Type(year);
        // A right year needs both waits: the first until the digits are checked, the second until
        // the panel has hidden and the caller is answered.
        Seconds(Gate.delayCheck + Gate.delayQuit);
        if (right)
        {
            Assert.Equal([true], _answers);
            Assert.False(Gate.panel!.ActiveSelf);
            Assert.False(Gate.IsChecking);
        }
        else
        {
            Assert.Empty(_answers);
            Assert.True(Gate.panel!.ActiveSelf);
            Assert.Equal(0, Gate.AnswersIndex);
            // An empty slot holds value 0 with its number hidden and its marker shown. The value
            // alone can't tell it from a typed 0.
            Assert.All(Gate.Answers, a => Assert.Equal((0, false, true), (a.value, a.number!.GameObject.ActiveSelf, a.marker!.ActiveSelf)));
        }
    }

    [Theory]
    [InlineData("close close")]
    [InlineData("back close")]
    [InlineData("back")]
    public void Quits_in_one_frame_answer_fail_once(string how)
    {
        // ToString would throw on a null Instance, so the test goes on only with Exit present. The
        // QuitRequested check at the end relies on that.
        Exit.Instance!.ToString();
        Ask();
        Game.Step();
        foreach (var q in how.Split(' '))
            if (q == "close") Click(CloseButton);
            else Back();
        Seconds(1f);
        // By now the gate has answered, and a click on its close button must not add a second
        // answer.
        Click(CloseButton);
        Seconds(1f);
        Assert.Equal([false], _answers);
        Assert.False(Game.Engine.App.QuitRequested);
    }

    /// <summary>
    /// The close comes while 1980 still waits for its check, so the pending pass must be dropped:
    /// the one answer is false.
    /// </summary>
    [Fact]
    public void Quitting_during_the_check_delay_with_a_right_answer_answers_fail_and_ignores_later_keys()
    {
        Ask();
        Type("1980");
        Click(CloseButton);
        Type("1");
        Seconds(1f);
        Assert.Equal([false], _answers);
        Assert.False(Gate.IsChecking);
    }

    /// <summary>
    /// The fifth digit, 7, finds no free slot. The erase then takes the 0 off 1980, leaving 198,
    /// and the new 0 completes 1980 again, which passes. In the second round four erases on three
    /// digits stop at index 0, and 2020 adds no answer because it is a wrong year.
    /// </summary>
    [Fact]
    public void Keys_past_the_last_slot_are_ignored_and_an_erase_in_the_delay_changes_what_is_read()
    {
        Ask();
        Type("1980");
        Type("7");
        Click(Gate.buttonErase);
        Type("0");
        Seconds(Gate.delayCheck + Gate.delayQuit);
        Assert.Equal([true], _answers);
        Ask();
        Type("198");
        Click(Gate.buttonErase);
        Click(Gate.buttonErase);
        Click(Gate.buttonErase);
        Click(Gate.buttonErase);
        Assert.Equal(0, Gate.AnswersIndex);
        Type("2020");
        Seconds(1f);
        Assert.Single(_answers);
    }

    [Fact]
    public void A_second_request_while_open_is_never_answered_and_an_answer_may_ask_again()
    {
        var second = new List<bool>();
        Gate.NewControl(pass =>
        {
            _answers.Add(pass);
            // The gate is idle when its caller hears from it: a new request is taken.
            Assert.False(Gate.IsChecking);
            Gate.NewControl(second.Add);
        });
        // This request comes while the first is open and is dropped, not queued. The single false
        // in second at the end therefore belongs to the request made inside the callback.
        Gate.NewControl(second.Add);
        Type("1990");
        Seconds(1f);
        Assert.Equal([true], _answers);
        Assert.Empty(second);
        Assert.True(Gate.IsChecking);
        Click(CloseButton);
        Seconds(1f);
        Assert.Equal([false], second);
    }

    [Fact]
    public void A_datas_check_hands_its_data_back_and_the_gate_draws_above_every_pop_up()
    {
        object?[] data = ["promo", 3];
        object?[]? got = null;
        Gate.NewControl((pass, d) => got = pass ? d : null, data);
        Type("1970");
        Seconds(1f);
        // Same compares references: the caller gets its own array back, not an equal copy.
        Assert.Same(data, got);
        Assert.Equal(32767, Gate.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(32758, RateMeStore.Instance!.GetComponent<Canvas>()!.sortingOrder);
    }

    [Fact]
    public void A_pass_lets_the_caller_open_an_address_and_only_inside_its_answer()
    {
        Gate.NewControl(pass => OutgoingLinks.Open("https://nimbel.lurvo.example/a"));
        Type("1970");
        Seconds(1f);
        // The expected message is registered before the call that logs it. By then the callback
        // has returned, so the second address is refused and does not reach Opened.
        Game.Expect("Nothing opens without the grown-ups' gate: https://nimbel.lurvo.example/b");
        OutgoingLinks.Open("https://nimbel.lurvo.example/b");
        Assert.Equal(["https://nimbel.lurvo.example/a"], Opened);
    }

    [Fact]
    public void Hiding_the_panel_from_outside_still_answers_once()
    {
        Ask();
        Gate.panel!.SetActive(false);
        // Nobody pressed quit here; the gate has two frames to notice that its panel is gone and
        // to answer false.
        Game.Step(2);
        Assert.Equal([false], _answers);
        Assert.False(Gate.IsChecking);
    }
}

/// <summary>Pop-ups over touch input: pausing, resuming, destroyed and re-shown pop-ups.</summary>
public sealed class PopUpTests : GrownUpsFixture
{
    [Fact]
    public void Touch_stays_paused_until_the_last_of_two_pop_ups_hides()
    {
        var rate = RateMeStore.Instance!;
        rate.AskRateMe_NoControl();
        Gate.NewControl(_ => { });
        Assert.False(TouchRunning);
        // The gate leaves first while the rating pop-up stays displayed, so touch must remain
        // paused until that one closes too.
        Click(Gate.buttonsQuit[0]);
        Seconds(1f);
        Assert.False(TouchRunning);
        Assert.Equal([rate], PopUpBase.Displayed);
        Click(rate.buttonsQuit[0]);
        Seconds(1f);
        Assert.True(TouchRunning);
        Assert.Empty(PopUpBase.Displayed);
    }

    [Fact]
    public void A_destroyed_pop_up_does_not_keep_touch_paused()
    {
        RateMeStore.Instance!.AskRateMe_NoControl();
        Assert.False(TouchRunning);
        World.Destroy(RateMeStore.Instance!.GameObject);
        Game.Step();
        Assert.Empty(PopUpBase.Displayed);
        Assert.True(TouchRunning);
    }

    [Fact]
    public void Setting_a_pop_up_up_does_not_resume_touch_that_something_else_paused()
    {
        StudioLurvo.Tools.TouchEventManager.Instance!.Pause();
        // Reading Gate fetches the instance, and that set-up must leave a pause made elsewhere
        // untouched.
        _ = Gate;
        Assert.False(TouchRunning);
    }

    [Fact]
    public void Showing_a_pop_up_while_it_closes_keeps_it_up()
    {
        var rate = RateMeStore.Instance!;
        rate.AskRateMe_NoControl();
        Click(rate.buttonsQuit[0]);
        // Five frames, about 0.08 s, leave the hide under way. Showing the pop-up again must
        // cancel it, or the panel would be gone a second later.
        Game.Step(5);
        rate.AskRateMe_NoControl();
        Seconds(1f);
        Assert.True(rate.panel!.ActiveSelf);
        Assert.False(TouchRunning);
    }

    [Fact]
    public void The_trace_names_the_pop_ups_and_the_gate_answer_on_its_frame()
    {
        var lines = new List<string>();
        var trace = new GrownUpsTrace();
        string Line()
        {
            using var ms = new MemoryStream();
            // WriteTrace writes bare properties, so it needs an object opened around it. Disposing
            // the writer flushes it before the stream is read.
            using (var w = new System.Text.Json.Utf8JsonWriter(ms)) { w.WriteStartObject(); trace.WriteTrace(w); w.WriteEndObject(); }
            return System.Text.Encoding.UTF8.GetString(ms.ToArray());
        }
        // Line runs inside the callback, so it captures the trace on the frame of the answer. A
        // later trace no longer holds "answer".
        Gate.NewControl(_ => lines.Add(Line()));
        Assert.Contains("\"popups\":[\"ParentalCheckManager\"],\"gate\":{\"open\":true}", Line(), StringComparison.Ordinal);
        Type("1970");
        Seconds(1f);
        Assert.Contains("\"popups\":[],\"gate\":{\"open\":false,\"answer\":\"pass\"}", lines.Single(), StringComparison.Ordinal);
        Assert.Contains("\"gate\":{\"open\":false}", Line(), StringComparison.Ordinal);
    }
}
