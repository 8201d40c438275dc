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
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                int close = stat.LastIndexOf(')');
                var comm = stat[(stat.IndexOf('(') + 1)..close];
                var fields = stat[(close + 2)..].Split(' ');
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
        Assert.True(vp.audioSource!.IsPlaying);
        Assert.True(vp.audioSource.clip!.Length > 1.5f);
        long before = vp.frame;
        // Half a second of game time, stepped slower than real time so a busy machine's decoder keeps up.
        _runs.Pump(() => false, 30, sleepMs: 25);
        Assert.InRange(vp.frame - before, 10, 13); // 25 frames a second; a slow decoder only drops frames
        Assert.Equal(1, Decoders());
        vp.Stop();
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
        Assert.True(_runs.Pump(() => vp.isPrepared));
        Assert.Equal(1, Decoders());
        if (how == "disable") vp.Enabled = false;
        else World.DestroyImmediate(vp.GameObject);
        Assert.Equal(0, Decoders());
    }

    [Fact]
    public void A_missing_video_is_an_error_and_no_decoder_stays()
    {
        var game = _runs.Start();
        game.Expect("cannot be played");
        var vp = Player();
        vp.url = Path.Combine(_runs.Root, "none.mp4");
        vp.Play();
        Assert.True(_runs.Pump(() => game.Log.Any(l => l.Message.Contains("cannot be played", StringComparison.Ordinal))));
        Assert.False(vp.isPrepared);
        Assert.Equal(0, Decoders());
    }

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
        Assert.Equal(0f, a.ri!.color.a);
        a.Play(); // before the first frame: remembered
        Assert.False(a.vp!.isPlaying);
        Assert.True(_runs.Pump(() => a.vp.isPlaying));
        Assert.Equal(1f, a.ri.color.a);
        Assert.Same(a.vp.texture, a.ri.texture);
        Assert.Same(pause, a.GetComponentInChildren<Image>(true)!.sprite);
        Assert.False(b.vp!.isPlaying);
        Assert.False(b.GameObject.Transform.GetChild(0).GameObject.ActiveSelf);

        a.Play();
        Assert.False(a.vp.isPlaying);
        Assert.Same(play, a.GetComponentInChildren<Image>(true)!.sprite);
        a.Hide();
        Assert.Equal(0, Decoders());
    }
}
