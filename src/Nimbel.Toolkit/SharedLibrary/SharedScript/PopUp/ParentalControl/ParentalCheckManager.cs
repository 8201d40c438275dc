using System.Collections;
using System.Globalization;
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>
/// The grown-ups' gate: asks for a year of birth on a ten-digit keypad and answers its caller once,
/// after it has hidden, with true only when the age that year gives is a grown-up's.
/// </summary>
public class ParentalCheckManager : PopUpBase
{
    public enum TypeCheck { None = 0, Simple = 1, Datas = 2 }

    public struct AnswerButton
    {
        public Text? number;
        public GameObject? marker;
        public int value;
    }

    public delegate void ControlCheck(bool pass);

    public delegate void ControlCheck_Datas(bool pass, object?[]? datas);

    /// <summary>What the gate's last answer was, for whoever watches it.</summary>
    public enum Outcome { None, Pass, Fail, Wrong }

    [RuntimeOnly] private ControlCheck? _cb;
    [RuntimeOnly] private ControlCheck_Datas? _cb_d;
    [RuntimeOnly] private object?[]? _datas;
    public GameObject? rootAnswers;
    public GameObject? rootButtons;
    public GameObject? buttonErase;
    [RuntimeOnly] private AnswerButton[] _answers = new AnswerButton[4];
    /// <summary>How many digits the answer has (the slots made at set-up).</summary>
    public int slotCount = 4;
    public MinMaxSlider yearRange = new(0f, 150f, 18f, 100f);
    [RuntimeOnly] private TypeCheck _type;
    [RuntimeOnly] private int _answersIndex;
    public float delayCheck = 0.15f;
    public Selector?[] onWrongAnswer = [];
    public Selector?[] onRightAnswer = [];
    [RuntimeOnly] private bool _rightAnswer;
    [RuntimeOnly] private int _currentYear;

    // From the start of a closing sequence to the reset: keys, checks and further quits change nothing.
    [RuntimeOnly] private bool _closing;
    [RuntimeOnly] private Routine? _checking;
    // Tells the panel watcher of one check from that of a later one.
    [RuntimeOnly] private int _check;
    [RuntimeOnly] private Outcome _outcome;
    [RuntimeOnly] private int _outcomeFrame = -1;
    [RuntimeOnly] private bool _gateSetUp;

    public static new ParentalCheckManager? Instance => GetInstance<ParentalCheckManager>();

    private static ParentalCheckManager? s_live;

    /// <summary>The gate if one was set up, without making one.</summary>
    public static ParentalCheckManager? Current => s_live.OrNull();

    internal static void ResetCurrent() => s_live = null;

    /// <summary>
    /// Asks the gate for a check on behalf of <paramref name="who"/>; false, with an error, when there
    /// is no gate (nothing may then leave the app), or when the gate is busy with another request.
    /// </summary>
    public static bool Ask(ControlCheck check, string who)
    {
        var gate = Instance;
        if (gate == null)
        {
            Log.Error($"{who}: no grown-ups' gate, nothing opens");
            return false;
        }
        if (gate.IsChecking) return false;
        gate.NewControl(check);
        return true;
    }

    protected override int OffsetCanvas => 0;

    public TypeCheck Type => _type;
    public bool IsChecking => _type != TypeCheck.None;
    public int AnswersIndex => _answersIndex;
    public int CurrentYear => _currentYear;
    public IReadOnlyList<AnswerButton> Answers => _answers;

    /// <summary>The outcome known on this frame: a pass or fail sent to the caller, or a wrong answer cleared.</summary>
    public Outcome OutcomeThisFrame => _outcomeFrame == Time.Frame ? _outcome : Outcome.None;

    protected override void Init()
    {
        base.Init();
        if (_gateSetUp) return;
        _gateSetUp = true;
        s_live = this;
        if (!panel.Exists()) Log.Error("ParentalCheckManager: no panel to ask on, every check is refused");
        _answersIndex = 0;
        _answers = new AnswerButton[Math.Max(1, slotCount)];
        SetupAnswers();
        SetupButtons();
        if (buttonErase.Exists() && buttonErase.GetComponentInChildren<Button>(true) is { } erase) erase.onClick.AddListener(EraseAnswer);
        _type = TypeCheck.None;
        _currentYear = GameEngine.Current.App.UtcNow.Year;
    }

    private void SetupAnswers()
    {
        if (!rootAnswers.Exists() || rootAnswers.Transform.ChildCount == 0) return;
        var template = rootAnswers.Transform.GetChild(0).GameObject;
        for (int i = 0; i < _answers.Length; i++)
        {
            var copy = World.Instantiate(template, rootAnswers.Transform);
            copy.Name = i.ToString(CultureInfo.InvariantCulture);
            copy.SetActive(true);
            GameObject? marker = null;
            foreach (var image in copy.GetComponentsInChildren<Image>(true))
                if (image.GameObject != copy) { marker = image.GameObject; break; }
            _answers[i] = new AnswerButton { number = copy.GetComponentInChildren<Text>(true), marker = marker, value = 0 };
            ShowEmpty(i);
        }
        Discard(template);
    }

    private void SetupButtons()
    {
        if (!rootButtons.Exists() || rootButtons.Transform.ChildCount == 0) return;
        var template = rootButtons.Transform.GetChild(0).GameObject;
        for (int d = 0; d <= 9; d++)
        {
            var copy = World.Instantiate(template, rootButtons.Transform);
            copy.Name = d.ToString(CultureInfo.InvariantCulture);
            copy.SetActive(true);
            if (copy.GetComponentInChildren<Text>(true) is { } label) label.text = copy.Name;
            int digit = d;
            copy.GetComponentInChildren<Button>(true)?.onClick.AddListener(() => AddAnswer(digit));
        }
        Discard(template);
    }

    private static void Discard(GameObject template)
    {
        template.SetActive(false);
        template.Transform.SetParent(null, false);
        World.Destroy(template);
    }

    /// <summary>Asks for a check whose answer comes without data; ignored (never answered) while a check runs.</summary>
    public void NewControl(ControlCheck check)
    {
        if (_type != TypeCheck.None) return;
        _cb = check;
        Control(TypeCheck.Simple);
    }

    /// <summary>Asks for a check whose answer brings <paramref name="d"/> back unchanged; ignored while a check runs.</summary>
    public void NewControl(ControlCheck_Datas check, object?[]? d)
    {
        if (_type != TypeCheck.None) return;
        _cb_d = check;
        _datas = d;
        Control(TypeCheck.Datas);
    }

    private void Control(TypeCheck t)
    {
        Display();
        _type = t;
        _rightAnswer = false;
        _closing = false;
        int check = ++_check;
        StartRoutine(WatchPanel(check));
    }

    private IEnumerator WatchPanel(int check)
    {
        yield return new WaitUntil(() => check != _check || !panel.Exists() || !panel.ActiveInHierarchy);
        // Hidden by something other than its closing sequence: the caller still gets its one answer.
        if (check == _check && _type != TypeCheck.None) Answer(false);
    }

    /// <summary>Types a digit; ignored once every slot is filled or the gate is closing.</summary>
    public void AddAnswer(int value)
    {
        if (_closing || _answersIndex >= _answers.Length) return;
        ref var slot = ref _answers[_answersIndex];
        slot.value = value;
        if (slot.marker.Exists()) slot.marker.SetActive(false);
        if (slot.number.Exists())
        {
            slot.number.GameObject.SetActive(true);
            slot.number.text = value.ToString(CultureInfo.InvariantCulture);
        }
        _answersIndex++;
        if (_answersIndex == _answers.Length) _checking = StartRoutine(WaitForCheck());
    }

    public void EraseAnswer()
    {
        if (_closing) return;
        _answersIndex = Math.Clamp(_answersIndex - 1, 0, _answers.Length);
        _answers[_answersIndex].value = 0;
        ShowEmpty(_answersIndex);
    }

    private void ShowEmpty(int i)
    {
        ref var slot = ref _answers[i];
        if (slot.marker.Exists()) slot.marker.SetActive(true);
        if (slot.number.Exists())
        {
            slot.number.GameObject.SetActive(false);
            slot.number.text = "0";
        }
    }

    private IEnumerator WaitForCheck()
    {
        if (delayCheck > 0f) yield return new WaitSeconds(delayCheck);
        CheckAnswers();
    }

    private void CheckAnswers()
    {
        if (_closing || _type == TypeCheck.None) return;
        int year = 0;
        foreach (var a in _answers) year = year * 10 + a.value;
        if (BirthYearSlots.IsAccepted(year, _currentYear, yearRange))
        {
            _rightAnswer = true;
            foreach (var s in onRightAnswer ?? []) s?.Fire();
            ManualHide();
        }
        else OnWrongAnswer();
    }

    private void OnWrongAnswer()
    {
        foreach (var s in onWrongAnswer ?? []) s?.Fire();
        for (int i = 0; i < _answers.Length; i++) EraseAnswer();
        Mark(Outcome.Wrong);
    }

    protected override IEnumerator DelayedHide()
    {
        // Whatever starts the closing (a right answer, a quit button, the back button) is the last input.
        _closing = true;
        StopRoutine(_checking);
        _checking = null;
        yield return base.DelayedHide();
        Answer(_rightAnswer);
    }

    private void Answer(bool response)
    {
        if (_type == TypeCheck.None) return;
        Mark(response ? Outcome.Pass : Outcome.Fail);
        SendAnswer(response);
    }

    // The gate is idle again before the caller hears from it, so an answer can ask for a new check.
    private void SendAnswer(bool response)
    {
        var (type, cb, cbD, datas) = (_type, _cb, _cb_d, _datas);
        ResetCheck();
        // A pass is the one moment anything may leave the app.
        using var grownUp = response ? OutgoingLinks.EnterGrownUp() : null;
        switch (type)
        {
            case TypeCheck.Datas: cbD?.Invoke(response, datas); break;
            case TypeCheck.Simple: cb?.Invoke(response); break;
        }
    }

    private void Mark(Outcome o)
    {
        _outcome = o;
        _outcomeFrame = Time.Frame;
    }

    private void ResetCheck()
    {
        _type = TypeCheck.None;
        for (int i = 0; i < _answers.Length; i++)
        {
            _answers[i].value = 0;
            ShowEmpty(i);
        }
        _answersIndex = 0;
        _cb_d = null;
        _datas = null;
        _cb = null;
        _closing = false;
        _check++;
    }

    protected override void OnDisable() => ResetCheck();
}
