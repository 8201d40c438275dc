namespace Nimbel.Engine;

/// <summary>
/// Plays a video from an address (a file path or http/https) into a texture that an interface raw image
/// shows. The picture shown is picked by game time, so a slow decoder drops frames instead of slowing the
/// game; the sound track plays through an <see cref="AudioSource"/>, joining at the time played when it
/// is decoded after the first pictures. Preparing decodes off the main thread
/// and completes at the start of a frame, also for a player out of sight (an inactive panel's), so a video
/// can be ready before it is shown. The decoder's process ends on <see cref="Stop"/>, when the player is
/// disabled, when it is destroyed (created or not) and when the engine shuts down.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>The decoder factory used when the engine has no <see cref="IVideoDecoderFactory"/> service.</summary>
    public static IVideoDecoderFactory DefaultFactory { get; set; } = new FfmpegVideoDecoder.Factory();

    public string url = "";
    public bool isLooping;
    public bool playOnAwake;

    /// <summary>Where the sound track plays; one is added to the object when none is set.</summary>
    [RuntimeOnly] public AudioSource? audioSource;
    [Serialize] private float _volume = 1f;

    private IVideoDecoder? _decoder;
    private Task<IVideoDecoder>? _opening;
    private CancellationTokenSource? _cancel;
    private Texture2D? _texture;
    private byte[] _pixels = [];
    private double _time;
    private bool _playing;
    private bool _soundPending;
    private string _openedUrl = "";

    /// <summary>Raised once the first frame can be shown.</summary>
    public event Action<VideoPlayer>? prepareCompleted;
    /// <summary>Raised when the video could not be opened or its decoder failed, with the reason.</summary>
    public event Action<VideoPlayer, string>? errorReceived;

    public bool isPrepared { get; private set; }
    public bool isPlaying => _playing && isPrepared;
    /// <summary>The frame shown, from 0; -1 before the first.</summary>
    public long frame { get; private set; } = -1;
    /// <summary>Seconds of game time played.</summary>
    public double time => _time;
    /// <summary>The picture the video draws into.</summary>
    public Texture2D? texture => _texture;
    public double frameRate => _decoder?.FrameRate ?? 0;

    public void SetDirectAudioVolume(float volume)
    {
        _volume = Math.Clamp(volume, 0f, 1f);
        if (audioSource.Exists()) audioSource.volume = _volume;
    }

    /// <summary>Starts decoding the source; <see cref="isPrepared"/> turns on when its first frame is ready.</summary>
    public void Prepare()
    {
        if ((_opening != null || _decoder != null) && _openedUrl == url) return;
        CloseDecoder();
        isPrepared = false;
        frame = -1;
        _time = 0;
        if (string.IsNullOrEmpty(url)) return;
        _openedUrl = url;
        _cancel = new CancellationTokenSource();
        var factory = GameEngine.Current.GetService<IVideoDecoderFactory>() ?? DefaultFactory;
        _opening = factory.OpenAsync(url, _cancel.Token);
        GameEngine.Current.GetSystem<Tracker>().Track(this);
    }

    /// <summary>A decoder is opening or open.</summary>
    internal bool HoldsDecoder => _opening != null || _decoder != null;

    /// <summary>Takes the opened decoder and its first frame once they are there; run at the start of each frame.</summary>
    internal void AdvancePreparation()
    {
        if (_opening != null)
        {
            if (!_opening.IsCompleted) return;
            FinishOpening();
        }
        TakeSound();
        if (isPrepared || _decoder == null || _texture == null) return;
        if (_decoder.Error.Length > 0) Fail(_decoder.Error);
        else if (_decoder.TakeFrame(0, _pixels) == 0) ShowFrame(0);
        else if (_decoder.Ended) Fail("the video has no frame");
    }

    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        if (_decoder == null && _opening == null) Prepare();
        if (_playing) return;
        _playing = true;
        if (isPrepared) StartSound();
    }

    public void Pause()
    {
        _playing = false;
        if (audioSource.Exists()) audioSource.Pause();
    }

    /// <summary>Stops playing, ends the decoder and forgets the prepared video.</summary>
    public void Stop()
    {
        _playing = false;
        if (audioSource.Exists()) audioSource.Stop();
        CloseDecoder();
        isPrepared = false;
        frame = -1;
        _time = 0;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroyed() => Stop();

    protected internal override void OnUpdate()
    {
        if (_decoder == null || _texture == null || !isPrepared || !_playing) return;
        TakeSound();
        _time += Time.Delta;
        long due = (long)Math.Floor(_time * _decoder.FrameRate + 1e-6);
        if (due > frame)
        {
            long got = _decoder.TakeFrame(due, _pixels);
            if (got >= 0) ShowFrame(got);
        }
        if (_decoder.Ended && due > frame + 1)
        {
            if (isLooping) Restart();
            else { _playing = false; }
        }
    }

    private void Restart()
    {
        var keep = url;
        Stop();
        url = keep;
        Prepare();
        _playing = true;
    }

    private void ShowFrame(long index)
    {
        frame = index;
        _pixels.CopyTo(_texture!.Pixels, 0);
        _texture.Apply();
        if (!isPrepared)
        {
            isPrepared = true;
            try { prepareCompleted?.Invoke(this); }
            catch (Exception e) { Log.Exception(e, "A video listener failed"); }
            if (_playing) StartSound();
        }
    }

    private void FinishOpening()
    {
        var task = _opening!;
        _opening = null;
        if (!task.IsCompletedSuccessfully)
        {
            Fail(task.Exception?.GetBaseException().Message ?? "opening was cancelled");
            return;
        }
        _decoder = task.Result;
        if (_texture == null || _texture.Width != _decoder.Width || _texture.Height != _decoder.Height)
        {
            _texture = new Texture2D(_decoder.Width, _decoder.Height) { Name = "video", mipmaps = false };
            _pixels = new byte[_decoder.Width * _decoder.Height * 4];
        }
        _soundPending = true;
        TakeSound();
    }

    // The sound track is decoded beside the pictures and joins them when it is there.
    private void TakeSound()
    {
        if (!_soundPending || _decoder == null || !_decoder.AudioDone) return;
        _soundPending = false;
        if (_decoder.Audio.Length == 0)
        {
            // A video without sound does not play the last one's.
            if (audioSource.Exists()) audioSource.clip = null;
            return;
        }
        if (!audioSource.Exists()) audioSource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        try { audioSource.clip = AudioClip.FromBytes(_decoder.Audio, ".wav", "video"); }
        catch (InvalidDataException e)
        {
            Log.Warning($"The video's sound cannot be played: {e.Message}");
            audioSource.clip = null;
            return;
        }
        audioSource.volume = _volume;
        if (isPlaying) StartSound();
    }

    private void StartSound()
    {
        if (_soundPending || !audioSource.Exists() || audioSource.clip == null) return;
        if (audioSource.IsPlaying) return;
        if (audioSource.Time > 0 && frame > 0) audioSource.UnPause();
        else audioSource.Play();
        audioSource.Time = (float)_time;
    }

    private void Fail(string why)
    {
        Log.Error($"Video {url} cannot be played: {why}");
        var keep = url;
        Stop();
        url = keep;
        try { errorReceived?.Invoke(this, why); }
        catch (Exception e) { Log.Exception(e, "A video listener failed"); }
    }

    private void CloseDecoder()
    {
        _cancel?.Cancel();
        if (_opening != null)
        {
            // The decoder still opening is closed as soon as it is there.
            _opening.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);
            _opening = null;
        }
        _cancel?.Dispose();
        _cancel = null;
        _decoder?.Dispose();
        _decoder = null;
        _soundPending = false;
        _openedUrl = "";
    }

    /// <summary>
    /// The players holding a decoder. At the start of each frame it advances their preparation, and it ends the
    /// decoder of a player destroyed without ever being created (one on an object never activated) and, at
    /// shutdown, of every player.
    /// </summary>
    internal sealed class Tracker : EngineSystem
    {
        private readonly List<VideoPlayer> _players = [];

        public override int Order => -40;

        internal void Track(VideoPlayer p)
        {
            if (!_players.Contains(p)) _players.Add(p);
        }

        protected internal override void BeginFrame()
        {
            for (int i = 0; i < _players.Count; i++)
            {
                var p = _players[i];
                if (p.IsDestroyed) p.Stop();
                else p.AdvancePreparation();
                if (!p.HoldsDecoder) _players.RemoveAt(i--);
            }
        }

        protected internal override void Shutdown()
        {
            foreach (var p in _players) p.Stop();
            _players.Clear();
        }
    }
}
