using System.Numerics;
using System.Collections;
using System.Globalization;
using Nimbel.Engine;
using StudioLurvo.Ads;
using StudioLurvo.Tools;

namespace StudioLurvo.LurvoNimbel;

/// <summary>The grown-ups' choices, kept in stored settings, and how the game applies them.</summary>
public static class GrownUpsSettings
{
    public const string MUSIC_VOLUME = "musicVolume";
    public const string EFFECTS_VOLUME = "effectsVolume";
    public const string LANGUAGE = "language";
    public const string PROMO_CORNER = "promoCorner";
    public const string PLAY_TIME_LIMIT = "playTimeLimit";
    public const string MIXER_PATH = "sounds/Nimbel.mixer.json";

    /// <summary>Volumes are steps of a tenth.</summary>
    public const int VOLUME_STEPS = 10;

    /// <summary>The play-time limits on offer, in minutes; 0 is off, the default.</summary>
    public static readonly int[] PlayTimeChoices = [0, 10, 20, 30, 45];

    private static Settings Prefs => GameEngine.Current.Settings;

    public static int MusicVolume => Math.Clamp(Prefs.GetInt(MUSIC_VOLUME, 6), 0, VOLUME_STEPS);
    public static int EffectsVolume => Math.Clamp(Prefs.GetInt(EFFECTS_VOLUME, 9), 0, VOLUME_STEPS);
    public static bool PromoCornerOn => Prefs.GetInt(PROMO_CORNER, 1) != 0;
    public static int PlayTimeLimit => OfferedOrOff(Prefs.GetInt(PLAY_TIME_LIMIT, 0));

    public static void SetMusicVolume(int v) => Prefs.SetInt(MUSIC_VOLUME, Math.Clamp(v, 0, VOLUME_STEPS));
    public static void SetEffectsVolume(int v) => Prefs.SetInt(EFFECTS_VOLUME, Math.Clamp(v, 0, VOLUME_STEPS));
    public static void SetPromoCorner(bool on) => Prefs.SetInt(PROMO_CORNER, on ? 1 : 0);
    public static void SetPlayTimeLimit(int minutes) => Prefs.SetInt(PLAY_TIME_LIMIT, OfferedOrOff(minutes));

    private static int OfferedOrOff(int minutes) => Array.IndexOf(PlayTimeChoices, minutes) >= 0 ? minutes : 0;

    /// <summary>The stored language, if it is one the texts have.</summary>
    public static SystemLanguage? StoredLanguage(TranslationAsset? table)
    {
        var s = Prefs.GetString(LANGUAGE, "");
        return table != null && Enum.TryParse<SystemLanguage>(s, out var l) && table.langs.Contains(l) ? l : null;
    }

    /// <summary>
    /// Puts the stored choices to work: the volumes on the mixer, the language on the texts (unless
    /// the command line forced one), and the promotion corner's switch.
    /// </summary>
    public static void Apply(bool languageForced)
    {
        var mixer = GameEngine.Current.Content.Load<AudioMixer>(MIXER_PATH);
        mixer?.SetVolume("Music", MusicVolume / (float)VOLUME_STEPS);
        mixer?.SetVolume("Effects", EffectsVolume / (float)VOLUME_STEPS);
        var table = Translation.DefaultAsset();
        if (!languageForced && StoredLanguage(table) is { } lang && table != null) table.CachedLang = lang;
        PromoGate.CornerSwitchedOn = static () => PromoCornerOn;
    }

    /// <summary>Sets the language of every text now shown and stores it.</summary>
    public static void SetLanguage(SystemLanguage lang)
    {
        var table = Translation.DefaultAsset();
        if (table == null || !table.langs.Contains(lang)) return;
        table.CachedLang = lang;
        Prefs.SetString(LANGUAGE, lang.ToString());
        foreach (var t in World.FindAll<Translation>(true)) t.Reenable();
    }
}

/// <summary>
/// The small button in a corner of the screen that opens the grown-ups' corner: it has to be held
/// (a tap does nothing, so a child does not find it by chance), then the gate asks its question.
/// </summary>
public sealed class GrownUpsCornerButton : Behaviour
{
    public ButtonRepeatable? button;
    /// <summary>Grows while the button is held, showing how long is left.</summary>
    public Transform? fill;
    public float holdTime = 1.5f;

    [RuntimeOnly] private float _held;
    [RuntimeOnly] private bool _asked;

    protected override void OnCreate()
    {
        if (button == null) button = GetComponent<ButtonRepeatable>();
        if (button == null)
        {
            Log.Error("GrownUpsCornerButton: no press-and-hold button");
            return;
        }
        button.onPointerDown.AddListener(() => { _held = 0f; _asked = false; });
        button.onPointerUp.AddListener(Release);
        button.onPointerExit.AddListener(Release);
        SetFill(0f);
    }

    private void Release()
    {
        _held = 0f;
        SetFill(0f);
    }

    protected override void OnUpdate()
    {
        if (button == null || !button.IsHeld || _asked) return;
        _held += Time.UnscaledDelta;
        SetFill(Math.Clamp(_held / Math.Max(0.01f, holdTime), 0f, 1f));
        if (_held < holdTime) return;
        _asked = true;
        SetFill(0f);
        ParentalCheckManager.Ask(pass => { if (pass) GrownUpsCorner.Open(); }, nameof(GrownUpsCornerButton));
    }

    private void SetFill(float f)
    {
        if (fill != null) fill.LocalScale = new System.Numerics.Vector3(f, f, 1f);
    }
}

/// <summary>
/// The grown-ups' corner, behind the gate: music and effects volume, language, the promotion corner on
/// or off, a gentle play-time limit and the support mail. The grown-up stays present while it is up, so
/// its links and mail open without asking again.
/// </summary>
public sealed class GrownUpsCorner : PopUpBase
{
    /// <summary>Rows of dots, one per volume step, filled up to the volume.</summary>
    public GameObject? musicDots;
    public GameObject? effectsDots;
    public Color dotOn = new(0.36f, 0.62f, 0.92f, 1f);
    public Color dotOff = new(0.84f, 0.89f, 0.96f, 1f);
    public Text? languageValue;
    public Text? promoValue;
    public Text? playTimeValue;
    public Button? musicDown;
    public Button? musicUp;
    public Button? effectsDown;
    public Button? effectsUp;
    public Button? language;
    public Button? promo;
    public Button? playTime;

    public static new GrownUpsCorner? Instance => GetInstance<GrownUpsCorner>();

    private static GrownUpsCorner? s_live;

    /// <summary>The corner if it was made, without making one.</summary>
    public static GrownUpsCorner? Current => s_live.OrNull();

    /// <summary>The name of a language in itself, from the texts' "Languages" category.</summary>
    public static string LanguageName(TranslationAsset? table, SystemLanguage l)
    {
        if (table == null) return l.ToString();
        int cat = table.categories.FindIndex(c => c.name == "Languages");
        int e = cat < 0 ? -1 : table.categories[cat].entries.FindIndex(x => x.name == l.ToString());
        return e < 0 ? l.ToString() : table.GetText(cat, e) ?? l.ToString();
    }

    /// <summary>Opens the corner (the gate has been passed).</summary>
    public static void Open()
    {
        var corner = Instance;
        if (corner == null) return;
        corner.KeepGrownUpPresent();
        corner.Display();
        corner.Refresh();
    }

    protected override void Init()
    {
        base.Init();
        s_live = this;
        musicDown?.onClick.AddListener(() => Change(GrownUpsSettings.SetMusicVolume, GrownUpsSettings.MusicVolume - 1));
        musicUp?.onClick.AddListener(() => Change(GrownUpsSettings.SetMusicVolume, GrownUpsSettings.MusicVolume + 1));
        effectsDown?.onClick.AddListener(() => Change(GrownUpsSettings.SetEffectsVolume, GrownUpsSettings.EffectsVolume - 1));
        effectsUp?.onClick.AddListener(() => Change(GrownUpsSettings.SetEffectsVolume, GrownUpsSettings.EffectsVolume + 1));
        promo?.onClick.AddListener(() => Change(v => GrownUpsSettings.SetPromoCorner(v != 0), GrownUpsSettings.PromoCornerOn ? 0 : 1));
        playTime?.onClick.AddListener(() =>
        {
            var choices = GrownUpsSettings.PlayTimeChoices;
            int next = choices[(Array.IndexOf(choices, GrownUpsSettings.PlayTimeLimit) + 1) % choices.Length];
            Change(GrownUpsSettings.SetPlayTimeLimit, next);
            PlayTimeLimit.instance?.Restart();
        });
        language?.onClick.AddListener(NextLanguage);
    }

    private void Change(Action<int> set, int value)
    {
        set(value);
        GrownUpsSettings.Apply(languageForced: true);
        Refresh();
    }

    private void NextLanguage()
    {
        var table = Translation.DefaultAsset();
        if (table == null || table.langs.Count == 0) return;
        int i = table.langs.IndexOf(table.GetActiveLang());
        GrownUpsSettings.SetLanguage(table.langs[(i + 1) % table.langs.Count]);
        Refresh();
    }

    /// <summary>Writes the current choices on the panel.</summary>
    public void Refresh()
    {
        var table = Translation.DefaultAsset();
        Dots(musicDots, GrownUpsSettings.MusicVolume);
        Dots(effectsDots, GrownUpsSettings.EffectsVolume);
        if (languageValue != null) languageValue.text = table == null ? "" : LanguageName(table, table.GetActiveLang());
        if (promoValue != null) promoValue.text = Corner(table, GrownUpsSettings.PromoCornerOn ? 7 : 6);
        if (playTimeValue != null)
        {
            int m = GrownUpsSettings.PlayTimeLimit;
            playTimeValue.text = m == 0 ? Corner(table, 6) : Corner(table, 8).Replace("{0}", m.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }
    }

    private static string Corner(TranslationAsset? table, int entry)
    {
        int cat = table?.categories.FindIndex(c => c.name == "Corner") ?? -1;
        return cat < 0 ? "" : table!.GetText(cat, entry) ?? "";
    }

    private void Dots(GameObject? row, int v)
    {
        if (!row.Exists()) return;
        var children = row.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GetComponent<Image>() is { } dot) dot.color = i < v ? dotOn : dotOff;
    }
}

/// <summary>
/// The gentle play-time limit: when the minutes the grown-up chose have been played, the cloud yawns and
/// falls asleep and the world says good night. Off by default.
/// </summary>
public sealed class PlayTimeLimit : Behaviour
{
    public static PlayTimeLimit? instance;

    public Animator? cloudFace;
    public GameObject? goodNight;
    public Camera? sky;
    public Color nightColor = new(0.16f, 0.2f, 0.38f, 1f);
    public string sleepTrigger = "afk";
    /// <summary>The sun that sets at good night and rises when the cover leaves; the scene's "Sun" unless set.</summary>
    public GameObject? sun;
    /// <summary>Seconds for the sky to darken and the sun to go down (and for both to come back).</summary>
    public float sunsetTime = 1.2f;
    /// <summary>How far the sun sinks toward the horizon as it sets, in world units.</summary>
    public float sunsetDepth = 1.5f;

    [RuntimeOnly] private float _played;
    [RuntimeOnly] private bool _sleeping;
    // 0 day, 1 night; the sky and the sun follow it while it moves.
    [RuntimeOnly] private float _night;
    [RuntimeOnly] private Color _dayColor;
    [RuntimeOnly] private Vector3 _sunHome;
    [RuntimeOnly] private (SpriteRenderer renderer, float alpha)[] _sunLooks = [];

    public float Played => _played;
    public bool Sleeping => _sleeping;
    /// <summary>How far night has come: 0 the day as it was, 1 full night with the sun down.</summary>
    public float Night => _night;

    protected override void OnEnable() => instance = this;

    protected override void OnDisable()
    {
        if (instance == this) instance = null;
    }

    protected override void OnCreate()
    {
        bool forced = GameEngine.Current.App.LanguageForced;
        GrownUpsSettings.Apply(forced);
        if (goodNight.Exists()) goodNight.SetActive(false);
    }

    /// <summary>Starts counting again (the grown-up changed the limit).</summary>
    public void Restart()
    {
        _played = 0f;
        if (!_sleeping) return;
        _sleeping = false;
        if (goodNight.Exists()) goodNight.SetActive(false);
        cloudFace?.ResetTrigger(sleepTrigger);
        cloudFace?.Play("Wake");
    }

    protected override void OnUpdate()
    {
        MoveNight();
        int limit = GrownUpsSettings.PlayTimeLimit;
        if (_sleeping || limit <= 0) return;
        // Time with a pop-up up is not play.
        if (PopUpBase.Displayed.Count > 0) return;
        _played += Time.UnscaledDelta;
        if (_played >= limit * 60f) StartRoutine(GoodNight());
    }

    private IEnumerator GoodNight()
    {
        _sleeping = true;
        // The scene's cloud and camera unless the scene names others.
        cloudFace ??= Nimbel_Input.instance?.faceAnimator;
        sky ??= Camera.main;
        cloudFace?.SetTrigger(sleepTrigger);
        yield return new WaitSeconds(sunsetTime);
        if (_sleeping && goodNight.Exists()) goodNight.SetActive(true);
    }

    // Night falls while the cloud sleeps and lifts once it is awake; the day's own look is taken when
    // night starts to fall, so whatever the sky was comes back.
    private void MoveNight()
    {
        float target = _sleeping ? 1f : 0f;
        if (_night == target) return;
        if (_night == 0f) TakeDayLook();
        float step = sunsetTime > 0f ? Time.UnscaledDelta / sunsetTime : 1f;
        _night = target > _night ? MathF.Min(target, _night + step) : MathF.Max(target, _night - step);
        ShowNight(_night);
    }

    private void TakeDayLook()
    {
        sky ??= Camera.main;
        if (sky.Exists()) _dayColor = sky.backgroundColor;
        if (!sun.Exists()) sun = World.Find("Sun");
        if (!sun.Exists()) return;
        _sunHome = sun.Transform.LocalPosition;
        _sunLooks = sun.GetComponentsInChildren<SpriteRenderer>(true).Select(r => (r, r.color.a)).ToArray();
    }

    private void ShowNight(float n)
    {
        float eased = n * n * (3f - 2f * n);
        // The ends are set exactly: a day that comes back is the day that was.
        if (sky.Exists()) sky.backgroundColor = n >= 1f ? nightColor : n <= 0f ? _dayColor : Color.Lerp(_dayColor, nightColor, eased);
        if (!sun.Exists()) return;
        sun.SetActive(n < 1f);
        // Down toward the world's centre (the sky layers turn about it), below the horizon wherever the sun stands.
        var home = _sunHome;
        var down = home.Length() > 1e-4f ? -Vector3.Normalize(home) : -Vector3.UnitY;
        sun.Transform.LocalPosition = home + down * (sunsetDepth * eased);
        foreach (var (r, a) in _sunLooks)
            if (r.Exists()) r.color = r.color with { a = a * (1f - eased) };
    }
}

/// <summary>
/// "More apps" in the grown-ups' corner: the promotion corner's panel when its content is ready and the
/// corner is switched on, else the maker's page of apps.
/// </summary>
public sealed class MoreApps : Behaviour
{
    public string link = "";

    protected override void OnCreate()
    {
        if (GetComponent<Button>() is { } b) b.onClick.AddListener(OnClick);
        else Log.Error("No Button Component to launch.");
    }

    public void OnClick()
    {
        var corner = GrownUpsSettings.PromoCornerOn && AdsStamp.Ready ? World.FindFirst<AdsCorner>() : null;
        if (corner != null) corner.Open();
        else if (OutgoingLinks.GrownUpPresent) OutgoingLinks.Open(link);
        else ParentalCheckManager.Ask(pass => { if (pass) OutgoingLinks.Open(link); }, nameof(MoreApps));
    }
}
