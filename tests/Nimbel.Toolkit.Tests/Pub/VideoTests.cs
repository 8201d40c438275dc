/*
 * Tests VideoPlayer with real ffmpeg processes and, where the timing of the sound matters, with a
 * scripted decoder. The constructor renders a short clip with ffmpeg; a test then starts a game
 * through _runs, builds a player with Player or Surface, and steps frames with Pump until the
 * decoder has caught up. Decoders counts the live ffmpeg children of the whole test process by
 * reading /proc, so these tests need Linux and ffmpeg on the path. VideoPlayerToRawImage keeps
 * static state, which is reset before and after each test.
 */
using System.Diagnostics;
using Nimbel.Engine;
using StudioLurvo.LurvoPub;

namespace Nimbel.Toolkit.Tests.Pub;

public sealed class VideoTests : IDisposable
{
    private readonly PromoRuns _runs = new();
    private readonly string _clip;

    public VideoTests()
    {
        VideoPlayerToRawImage.ResetStatics();
        _clip = Path.Combine(_runs.Root, "clip.mp4");
        // Two seconds of 64x48 pictures at 25 frames a second, 50 frames in all, with a tone as
        // the sound track. The size, frame and sound length checks below depend on these numbers.
        using var p = Process.Start(new ProcessStartInfo("ffmpeg", ["-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=64x48:rate=25:duration=2",
            "-f", "lavfi", "-i", "sine=frequency=440:duration=2", "-shortest", "-pix_fmt", "yuv420p", _clip]) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public void Dispose()
    {
        VideoPlayerToRawImage.ResetStatics();
        _runs.Dispose();
    }

    /// <summary>Decoder processes started by this test process that are still running.</summary>
    private static int Decoders()
    {
        int me = Environment.ProcessId, n = 0;
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            // Some directories in /proc have no stat file, and a process can end between the
            // listing and the read; both surface as exceptions that skip the entry.
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The name sits in parentheses and may itself contain spaces or a closing
                // parenthesis, so the last one marks its end. In "123 (ffmpeg) S 45 ..." the text
                // after it splits into "S", the state, and "45", the parent's id.
                int close = stat.LastIndexOf(')');
                var comm = stat[(stat.IndexOf('(') + 1)..close];
                var fields = stat[(close + 2)..].Split(' ');
                // State Z is a process that has ended but has not been collected by its parent, so
                // it does not count as running.
                if (comm == "ffmpeg" && fields[0] != "Z" && int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture) == me) n++;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return n;
    }

    private VideoPlayer Player(string name = "video")
    {
        var go = new GameObject(name);
        var vp = go.AddComponent<VideoPlayer>();
        vp.url = _clip;
        return vp;
    }

    [Fact]
    public void Frames_follow_game_time_the_sound_plays_and_stop_ends_the_decoder()
    {
        var game = _runs.Start();
        var vp = Player();
        vp.Play();
        Assert.True(_runs.Pump(() => vp.isPrepared));
        Assert.Equal((64, 48), (vp.texture!.Width, vp.texture.Height));
        Assert.Equal(0, vp.frame);
        // The sound track is decoded beside the pictures and joins them.
        Assert.True(_runs.Pump(() => vp.audioSource is { IsPlaying: true }));
        Assert.True(vp.audioSource!.clip!.Length > 1.5f);
        long before = vp.frame;
        // Half a second of game time, stepped slower than real time so a busy machine's decoder keeps up.
        _runs.Pump(() => false, 30, sleepMs: 25);
        Assert.InRange(vp.frame - before, 10, 13); // 25 frames a second; a slow decoder only drops frames
        Assert.Equal(1, Decoders());
        vp.Stop();
        // Counted with no frame in between, so Stop has to end the process before it returns.
        Assert.Equal(0, Decoders());
        Assert.False(vp.audioSource.IsPlaying);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void Disabling_or_destroying_the_player_ends_its_decoder(string how)
    {
        _runs.Start();
        var vp = Player();
        vp.Play();
        Assert.True(_runs.Pump(() => vp.isPrepared && vp.audioSource is { IsPlaying: true }));
        Assert.Equal(1, Decoders());
        // Both ways take effect within the call, and the count that follows allows no extra frame
        // for the cleanup.
        if (how == "disable") vp.Enabled = false;
        else World.DestroyImmediate(vp.GameObject);
        Assert.Equal(0, Decoders());
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("shut down")]
    public void A_player_out_of_sight_is_prepared_and_its_decoder_ends_with_it(string end)
    {
        var game = _runs.Start();
        var hidden = new GameObject("panel");
        // The parent is switched off before the player is added, so the player is never active at
        // any point in its life.
        hidden.SetActive(false);
        var go = new GameObject("video");
        go.Transform.SetParent(hidden.Transform);
        var vp = go.AddComponent<VideoPlayer>();
        vp.url = _clip;
        vp.Prepare();
        // The sound is awaited by its clip and not by IsPlaying, because a prepared player that is
        // out of sight does not play.
        Assert.True(_runs.Pump(() => vp.isPrepared && vp.audioSource?.clip != null));
        Assert.False(vp.IsActiveAndEnabled);
        Assert.Equal(0, vp.frame);
        Assert.Equal(1, Decoders());
        // Never activated, so never created: its own destruction callback does not run.
        if (end == "destroyed")
        {
            World.Destroy(hidden);
            game.Step(2); // destroyed at the end of the first
        }
        else game.Engine.Dispose();
        Assert.Equal(0, Decoders());
    }

    [Fact]
    public void The_corner_prepares_its_video_out_of_sight_and_plays_it_the_moment_the_panel_opens()
    {
        using var server = new TestServer();
        var m = new
        {
            stamp = server.Url("/stamp.png"),
            buttons = Enumerable.Range(0, 7).Select(i => new { image = server.Url($"/icon{i}.png"), googleLink = $"https://example.org/{i}" }),
            videos = new[] { server.Url("/clip0.mp4"), server.Url("/clip1.mp4") },
        };
        server.Put("/manifest.json", System.Text.Json.JsonSerializer.Serialize(m));
        var png = ImageEncoding.EncodeToPNG(new Texture2D(4, 4));
        server.Put("/stamp.png", png);
        for (int i = 0; i < 7; i++) server.Put($"/icon{i}.png", png);
        server.Put("/clip0.mp4", File.ReadAllBytes(_clip));
        server.Put("/clip1.mp4", [1, 2, 3]); // this app's own video (group 0): never played

        _runs.Start();
        // Fetched after Start, because Start resets the singletons' static state.
        var d = StudioLurvo.Ads.AdsDownloader.Instance!;
        d.Link = server.Base;
        d.appIdentifier = "com.example.other";
        var panel = new GameObject("panel");
        panel.SetActive(false);
        d.panel = panel;
        d.videoScreen = panel.AddComponent<RawImage>();
        var player = new GameObject("player");
        player.Transform.SetParent(panel.Transform);
        var vp = player.AddComponent<VideoPlayer>();
        d.adsVideoPlayer = vp;
        d.StartRoutine(d.DownloadManifest());
        // Two separate waits in one: the downloader has to finish with the manifest and its files,
        // and the player has to have its first picture.
        Assert.True(_runs.Pump(() => d.isReady && vp.isPrepared));
        Assert.False(panel.ActiveSelf);

        d.Display();
        // No frame is stepped after Display, so playback can only come from the decoder prepared
        // while the panel was hidden.
        Assert.True(vp.isPlaying);
        Assert.Same(vp.texture, d.videoScreen.texture);
        _runs.Pump(() => false, 10);
        Assert.True(vp.frame > 0);

        d.ManualHide();
        // Hiding takes effect some frames after the call, so the panel's state has to be pumped
        // for.
        Assert.True(_runs.Pump(() => !panel.ActiveSelf));
        Assert.False(vp.isPlaying);
        // Ready again for the next opening: one decoder, prepared out of sight.
        Assert.True(_runs.Pump(() => vp.isPrepared && vp.audioSource?.clip != null));
        // A count of 2 here would mean that the decoder of the first showing outlived the hide.
        Assert.Equal(1, Decoders());
        d.Display();
        Assert.True(vp.isPlaying);
    }

    [Fact]
    public void Stopping_while_the_sound_still_decodes_leaves_no_decoder()
    {
        _runs.Start();
        var vp = Player();
        vp.Play();
        // Stopped as soon as the pictures come, whatever the sound's decoder is doing.
        Assert.True(_runs.Pump(() => vp.isPrepared, sleepMs: 1));
        vp.Stop();
        Assert.Equal(0, Decoders());
    }

    /// <summary>A decoder whose frames are always there and whose sound comes when the test says.</summary>
    private sealed class SlowSoundDecoder : IVideoDecoder
    {
        /// <summary>
        /// Stays hidden until SoundDone is set. Empty bytes together with SoundDone stand for a
        /// video that has no sound track.
        /// </summary>
        public byte[] Sound = [];
        public bool SoundDone;
        public bool Disposed;
        public int Width => 4;
        public int Height => 2;
        public double FrameRate => 10;
        public byte[] Audio => SoundDone ? Sound : [];
        public bool AudioDone => SoundDone;
        public string Error => "";
        public bool Ended => false;
        /// <summary>
        /// Returns the index it was asked for, so the player never finds the decoder behind; the
        /// pixels are left as they are.
        /// </summary>
        public long TakeFrame(long index, byte[] rgba) => index;
        public void Dispose() => Disposed = true;
    }

    private sealed class Factory(SlowSoundDecoder decoder) : IVideoDecoderFactory
    {
        /// <summary>
        /// The task is already complete, so preparing needs no real time and the test can count
        /// exact frames. Each call hands out the same decoder, which lets the test inspect it
        /// afterwards.
        /// </summary>
        public Task<IVideoDecoder> OpenAsync(string url, CancellationToken token) => Task.FromResult<IVideoDecoder>(decoder);
    }

    /// <summary>Silence: a mono 16-bit WAV at 8 kHz.</summary>
    private static byte[] Wav(float seconds)
    {
        // The cast comes before the doubling, so the size is a whole number of 2-byte samples.
        // Five seconds give 40,000 samples and 80,000 bytes, and the RIFF size field becomes
        // 80,036.
        int rate = 8000, bytes = (int)(rate * seconds) * 2;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literals are written as raw bytes; a string would get a length prefix and spoil
        // the header. After the chunk size of 16 come format 1 (PCM) and one channel.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16); w.Write("data"u8); w.Write(bytes);
        w.Write(new byte[bytes]);
        w.Flush();
        return ms.ToArray();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_pictures_play_without_waiting_for_the_sound_which_joins_at_the_time_played(bool hasSound)
    {
        var game = _runs.Start();
        var decoder = new SlowSoundDecoder { Sound = hasSound ? Wav(5f) : [] };
        // Registered before the player starts, so that Play opens the scripted decoder and not
        // ffmpeg.
        game.Engine.SetService<IVideoDecoderFactory>(new Factory(decoder));
        var vp = Player();
        vp.audioSource = vp.GameObject.AddComponent<AudioSource>();
        vp.audioSource.clip = AudioClip.FromBytes(Wav(9f), ".wav", "the last video's"); // left from an earlier video
        vp.Play();
        game.Step(31); // 30 frames of 1/60 s played: half a second
        Assert.True(vp.isPlaying);
        // Half a second at the decoder's 10 frames a second is frame 5; 4 is allowed for rounding
        // at the boundary.
        Assert.InRange(vp.frame, 4, 5);
        // The leftover 9-second clip must stay silent while the new video's sound is still
        // unknown.
        Assert.False(vp.audioSource.IsPlaying);

        decoder.SoundDone = true;
        game.Step();
        if (hasSound)
        {
            Assert.True(vp.audioSource.IsPlaying);
            // A length near 5 seconds shows that the new sound has replaced the 9-second leftover.
            Assert.InRange(vp.audioSource.clip!.Length, 4.9f, 5.1f);
            // The sound starts at about 0.5 s, where the pictures are, and not at its own
            // beginning.
            Assert.InRange(vp.audioSource.Time, (float)vp.time - 0.05f, (float)vp.time + 0.05f);
        }
        else
        {
            Assert.False(vp.audioSource.IsPlaying);
            // A video without sound has to remove the old clip too, or the previous video's track
            // would stay attached.
            Assert.Null(vp.audioSource.clip);
        }
        vp.Stop();
        Assert.True(decoder.Disposed);
    }

    [Fact]
    public void A_missing_video_is_an_error_and_no_decoder_stays()
    {
        var game = _runs.Start();
        game.Expect("cannot be played");
        var vp = Player();
        vp.url = Path.Combine(_runs.Root, "none.mp4");
        vp.Play();
        // The file is opened apart from the frames, so the failure is awaited through the log.
        Assert.True(_runs.Pump(() => game.Log.Any(l => l.Message.Contains("cannot be played", StringComparison.Ordinal))));
        Assert.False(vp.isPrepared);
        Assert.Equal(0, Decoders());
    }

    /// <summary>
    /// Builds a player with its picture and a child named control, which the test reads as child 0.
    /// VideoPlayerToRawImage goes on last, when the components it works with are already in place.
    /// </summary>
    private VideoPlayerToRawImage Surface(string name, bool withButton)
    {
        var vp = Player(name);
        vp.GameObject.AddComponent<RawImage>();
        var control = new GameObject("control");
        control.Transform.SetParent(vp.GameObject.Transform);
        if (withButton) { control.AddComponent<Image>(); control.AddComponent<PlayPauseButton>(); }
        return vp.GameObject.AddComponent<VideoPlayerToRawImage>();
    }

    [Fact]
    public void Play_while_preparing_plays_when_ready_a_second_play_pauses_and_starting_one_surface_hides_another()
    {
        _runs.Start();
        var a = Surface("a", withButton: true);
        var b = Surface("b", withButton: false);
        var pause = new Sprite { Name = "pause" };
        var play = new Sprite { Name = "play" };
        a.GetComponentInChildren<PlayPauseButton>(true)!.pauseButton = pause;
        a.GetComponentInChildren<PlayPauseButton>(true)!.playButton = play;

        b.ShowAndPlay();
        Assert.True(_runs.Pump(() => b.vp!.isPlaying));
        Assert.True(b.GameObject.Transform.GetChild(0).GameObject.ActiveSelf);

        a.Prepare();
        // The image is transparent until there is a picture to show; its alpha becomes 1 once
        // playback starts.
        Assert.Equal(0f, a.ri!.color.a);
        a.Play(); // before the first frame: remembered
        Assert.False(a.vp!.isPlaying);
        Assert.True(_runs.Pump(() => a.vp.isPlaying));
        Assert.Equal(1f, a.ri.color.a);
        Assert.Same(a.vp.texture, a.ri.texture);
        // The button shows what a tap would do next: the pause sprite while playing, the play
        // sprite while paused.
        Assert.Same(pause, a.GetComponentInChildren<Image>(true)!.sprite);
        // Starting a has both stopped b and hidden its control, although nothing was called on b.
        Assert.False(b.vp!.isPlaying);
        Assert.False(b.GameObject.Transform.GetChild(0).GameObject.ActiveSelf);

        a.Play();
        Assert.False(a.vp.isPlaying);
        Assert.Same(play, a.GetComponentInChildren<Image>(true)!.sprite);
        a.Hide();
        // Zero covers both surfaces: a's decoder ends with Hide, and b's must have ended when a
        // took over.
        Assert.Equal(0, Decoders());
    }
}
