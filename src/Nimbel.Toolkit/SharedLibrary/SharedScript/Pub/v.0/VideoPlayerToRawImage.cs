/*
 * Shows a video clip on a raw image and keeps its button and the other surfaces in step. Prepare
 * hides the picture and starts WaitPrepared, which calls Assign once the player is ready; Assign
 * reveals the picture and starts the clip if Play was asked for meanwhile. The static instances
 * list lets a starting surface hide the others. PlayPauseButton only swaps sprites when told to,
 * and StampAds independently opens a frame on a click.
 */
using System.Collections;
using Nimbel.Engine;

namespace StudioLurvo.LurvoPub;

/// <summary>
/// A video surface: prepares its clip out of sight, shows itself when the first frame is ready, toggles
/// play and pause, and hides every other surface when it starts.
/// </summary>
public sealed class VideoPlayerToRawImage : Behaviour
{
    public static readonly List<VideoPlayerToRawImage> instances = [];

    public bool shutOtherInstancesOnPlay = true;
    [RuntimeOnly] public VideoPlayer? vp;
    [RuntimeOnly] public RawImage? ri;
    [RuntimeOnly] public PlayPauseButton? button;
    [RuntimeOnly] public bool init;
    [RuntimeOnly] public bool ready;
    [RuntimeOnly] public bool play;

    protected override void OnCreate()
    {
        Log.Info("Loaded with version 1");
        instances.Add(this);
    }

    /// <summary>
    /// Disabled surfaces stay in the list; only destruction takes one out.
    /// </summary>
    protected override void OnDestroyed() => instances.Remove(this);

    protected override void OnDisable() => Hide();

    public void Init()
    {
        if (init) return;
        init = true;
        ri = GetComponent<RawImage>();
        if (ri.Exists()) ri.raycastTarget = false;
        vp = GetComponent<VideoPlayer>();
        if (vp.Exists())
        {
            vp.audioSource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
            vp.SetDirectAudioVolume(0.5f);
        }
        // Inactive children are searched too, since SetChildren switches them off while the clip
        // is not showing.
        button = GetComponentInChildren<PlayPauseButton>(includeInactive: true);
    }

    private void SetChildren(bool active)
    {
        // Works on a copy, so the loop holds even if switching a child changes the list of
        // children.
        foreach (var c in GameObject.Transform.Children.ToArray()) c.GameObject.SetActive(active);
    }

    public void Prepare()
    {
        Init();
        SetChildren(false);
        GameObject.SetActive(true);
        if (ri.Exists()) ri.color = ri.color with { a = 0f };
        vp?.Prepare();
        // Until Assign sets this again, Play only records the request.
        ready = false;
        StartRoutine(WaitPrepared());
    }

    private IEnumerator WaitPrepared()
    {
        // The wait also ends if the player disappears; Assign is then skipped and the children
        // stay hidden.
        yield return new WaitUntil(() => !vp.Exists() || vp.isPrepared);
        if (vp.Exists()) Assign();
    }

    public void Assign()
    {
        SetChildren(true);
        if (ri.Exists())
        {
            ri.color = ri.color with { a = 1f };
            ri.texture = vp?.texture;
            ri.raycastTarget = true;
        }
        ready = true;
        if (play) Play();
    }

    public void Play()
    {
        Init();
        // A call that comes too early is remembered in play, and Assign repeats it once the
        // texture is there.
        if (!ready) { play = true; return; }
        play = false;
        if (!vp.Exists()) return;
        if (vp.isPlaying)
        {
            if (button.Exists()) button.OnPause();
            vp.Pause();
        }
        else
        {
            if (button.Exists()) button.OnPlay();
            // Runs before this clip starts, on a copy of the list, so surfaces may come or go
            // while the others hide.
            if (shutOtherInstancesOnPlay)
                foreach (var other in instances.ToArray())
                    if (other != this && other.Exists()) other.Hide();
            vp.Play();
        }
    }

    public void ShowAndPlay()
    {
        Init();
        Prepare();
        // Prepare has just cleared ready, so this call leaves a request for Assign rather than
        // toggling.
        Play();
    }

    public void Hide()
    {
        Init();
        SetChildren(false);
        vp?.Stop();
        // The stopped clip must go through Prepare again before Play can start it.
        ready = false;
        if (ri.Exists()) ri.raycastTarget = false;
    }

    internal static void ResetStatics() => instances.Clear();
}

/// <summary>The play/pause button's picture follows the surface's state.</summary>
public sealed class PlayPauseButton : Behaviour
{
    public Sprite? playButton;
    public Sprite? pauseButton;
    [RuntimeOnly] public Image? img;

    protected override void OnCreate() => img = GetComponent<Image>();

    /// <summary>
    /// The picture shows what the next touch will do: the play sprite while paused, the pause
    /// sprite while playing.
    /// </summary>
    public void OnPause() { if (img.Exists()) img.sprite = playButton; }

    public void OnPlay() { if (img.Exists()) img.sprite = pauseButton; }
}

/// <summary>A stamp button that opens the corner's main frame.</summary>
public sealed class StampAds : Behaviour
{
    public GameObject? mainFrame;

    protected override void OnStart() => StartRoutine(Hook());

    /// <summary>
    /// Looks once a frame until mainFrame is set, so it may be assigned after the start.
    /// </summary>
    private IEnumerator Hook()
    {
        while (!mainFrame.Exists()) yield return null;
        GetComponent<Button>()?.onClick.AddListener(OnTouch);
    }

    public void OnTouch()
    {
        if (mainFrame.Exists()) mainFrame.SetActive(true);
    }
}
