/*
 * Checks when a sound starts, ends and is cut off, and what the device is told meanwhile. Game
 * writes a tone of a chosen length and Source puts it on a new object; tests then play it and step
 * frames, at 60 to the second. Several tests run both with a FakeAudioDevice and without one,
 * because a sound's end must come from the engine's own clock and not from the device. Further
 * tests cover reading clip data and reporting broken sound files.
 */
using System.Collections;
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Audio;

/// <summary>Hands a source back when its clip's length has passed, the way the game's sound pool does.</summary>
public sealed class ReleaseAfterClip : Behaviour
{
    public AudioSource? source;
    /// <summary>
    /// Stays -1 until the source has been handed back.
    /// </summary>
    public int releasedAtFrame = -1;

    /// <summary>
    /// The source and its clip must be set before this call, since the routine uses both without a
    /// null check.
    /// </summary>
    public void Begin() => StartRoutine(Run());

    private IEnumerator Run()
    {
        source!.Play();
        // Waits by the clip's length and does not ask the source whether it is done, so it fits a
        // sound played at pitch 1.
        yield return new WaitSeconds(source.clip!.Length);
        source.GameObject.SetActive(false);
        releasedAtFrame = Time.Frame;
    }
}

public class AudioSourceTests
{
    private static TestGame Game(float seconds = 0.5f) => new(f => Sounds.WriteWav(f, "sounds/tone.wav", seconds));

    private static AudioSource Source(TestGame game, string name = "Speaker")
    {
        var go = new GameObject(name);
        var s = go.AddComponent<AudioSource>();
        s.clip = game.Engine.Content.Load<AudioClip>("sounds/tone.wav");
        return s;
    }

    /// <summary>
    /// Length, rate and channels must come from the file itself, as no device is set. The two rows
    /// differ in all three, so a fixed default could not pass both.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 22050, 1)]
    [InlineData(1.25f, 44100, 2)]
    public void Wav_clip_knows_its_length_without_a_device(float seconds, int rate, int channels)
    {
        using var game = new TestGame(f =>
        {
            var full = Path.Combine(f.ContentDir, "sounds/x.wav");
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, Sounds.Wav(seconds, rate, channels));
        });
        var clip = game.Engine.Content.Load<AudioClip>("sounds/x.wav");
        Assert.NotNull(clip);
        Assert.Equal(seconds, clip.Length, 4);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal("x", clip.Name);
    }

    [Theory]
    [InlineData("sounds/bad.wav", "not a RIFF WAVE file")]
    [InlineData("sounds/bad.ogg", "not a readable OGG Vorbis file")]
    public void A_broken_sound_file_is_reported_and_loads_as_none(string path, string message)
    {
        using var game = new TestGame(f => f.Write(path, "this is no sound"));
        game.Expect(path + ": ");
        Assert.Null(game.Engine.Content.Load<AudioClip>(path));
        var problem = Assert.Single(game.Engine.Content.Problems);
        Assert.Equal(path, problem.File);
        Assert.Contains(message, problem.Message);
    }

    /// <summary>
    /// The bytes are given as hex because Sounds.Wav only writes sizes that match its data. The
    /// spaces are there for reading and are removed before conversion. Loading must end in a
    /// reported problem and null, without an exception.
    /// </summary>
    [Theory]
    [InlineData("52494646 00000000 57415645 6A756E6B F0FFFFFF", "the WAVE file has no data chunk")]
    [InlineData("52494646 00000000 57415645 6A756E6B FFFFFF7F 00", "the WAVE file has no data chunk")]
    [InlineData("52494646 00000000 57415645 666D7420 10000000 0100", "the WAVE format chunk is too short")]
    public void A_wav_whose_chunk_sizes_run_past_its_end_is_reported(string hex, string message)
    {
        using var game = new TestGame(f =>
        {
            var full = Path.Combine(f.ContentDir, "sounds/cut.wav");
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, Convert.FromHexString(hex.Replace(" ", "")));
        });
        game.Expect("sounds/cut.wav: " + message);
        Assert.Null(game.Engine.Content.Load<AudioClip>("sounds/cut.wav"));
        Assert.Equal(message, Assert.Single(game.Engine.Content.Problems).Message);
    }

    /// <summary>
    /// The frame count is 0.5 s / pitch × 60: 30 at pitch 1, 15 at pitch 2 and 60 at pitch 0.5. The
    /// sound must still be playing one frame earlier, which pins the end to an exact frame.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 30)]
    [InlineData(true, 1f, 30)]
    [InlineData(false, 2f, 15)]
    [InlineData(true, 0.5f, 60)]
    public void A_sound_is_over_at_its_clip_length_at_its_pitch_with_and_without_a_device(bool device, float pitch, int frames)
    {
        using var game = Game(0.5f);
        var fake = new FakeAudioDevice();
        if (device) game.Engine.SetService<IAudioDevice>(fake);
        game.Step();
        var s = Source(game);
        s.pitch = pitch;
        s.Play();
        game.Step(frames - 1);
        Assert.True(s.IsPlaying);
        game.Step();
        Assert.False(s.IsPlaying);
        // The fake never finishes a voice itself, so "stop 0" shows that the engine ended it on
        // time.
        if (device) Assert.Equal(["create tone", "play 0", "stop 0"], fake.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pooled_source_is_free_again_at_its_clip_length_and_deactivation_stops_it(bool device)
    {
        using var game = Game(0.5f);
        var fake = new FakeAudioDevice();
        if (device) game.Engine.SetService<IAudioDevice>(fake);
        game.Step();
        var s = Source(game);
        var releaser = new GameObject("Pool").AddComponent<ReleaseAfterClip>();
        releaser.source = s;
        // The releasing frame is measured from here: 0.5 s is 30 frames, the same moment at which
        // the source itself finishes.
        int start = game.Engine.Clock.Frame;
        releaser.Begin();
        game.Step(30);
        Assert.Equal(start + 30, releaser.releasedAtFrame);
        Assert.False(s.IsPlaying);
        Assert.False(s.GameObject.ActiveSelf);
        Assert.Equal(0, game.Engine.GetSystem<AudioSystem>().PlayingCount);
        if (device) Assert.Empty(fake.Playing);
    }

    [Fact]
    public void Deactivating_the_object_stops_a_loop_at_once()
    {
        using var game = Game(0.5f);
        var fake = new FakeAudioDevice();
        game.Engine.SetService<IAudioDevice>(fake);
        game.Step();
        var s = Source(game);
        s.loop = true;
        s.Play();
        // The clip is 30 frames long, so 75 frames hold two full rounds and 15 frames, or 0.25 s.
        // The device gets one play for the start and one for each of the two wraps, all on voice
        // 0.
        game.Step(75); // 1.25 s: two wraps
        Assert.True(s.IsPlaying);
        Assert.Equal(0.25f, s.Time, 3);
        Assert.Equal(3, fake.Calls.Count(c => c == "play 0"));
        // No step follows, so both the source and the device voice must stop within SetActive
        // itself.
        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.Empty(fake.Playing);
    }

    [Fact]
    public void Several_sounds_play_at_once_each_on_its_own_voice()
    {
        using var game = Game(1f);
        var fake = new FakeAudioDevice();
        game.Engine.SetService<IAudioDevice>(fake);
        game.Step();
        var sources = Enumerable.Range(0, 3).Select(i => Source(game, $"S{i}")).ToList();
        // Starts lie 10 frames apart, so after this loop the sounds are 30, 20 and 10 frames in.
        // The clip lasts 60 frames, which lets the later step end the first sound alone.
        foreach (var s in sources) { s.Play(); game.Step(10); }
        Assert.All(sources, s => Assert.True(s.IsPlaying));
        Assert.Equal(3, fake.Playing.Count);
        Assert.Equal(["tone", "tone", "tone"], sources.Select(s => s.clip!.Name));
        game.Step(35); // 65, 55 and 45 frames in: only the first is over
        Assert.Equal([false, true, true], sources.Select(s => s.IsPlaying));
    }

    [Fact]
    public void Volume_pitch_and_distance_reach_the_device()
    {
        using var game = Game(2f);
        var fake = new FakeAudioDevice();
        game.Engine.SetService<IAudioDevice>(fake);
        game.Step();
        new GameObject("Camera").AddComponent<AudioListener>();
        var s = Source(game);
        s.volume = 0.5f;
        s.pitch = 1.5f;
        s.spatialBlend = 1f;
        s.minDistance = 1f;
        s.maxDistance = 20f;
        s.rolloff = AudioRolloff.Linear;
        // With linear rolloff the distance gain is (20 − 10.5) / (20 − 1) = 0.5, and times the
        // source volume of 0.5 that makes 0.25. The source lies along positive X from the
        // listener, so the pan must be above 0.
        s.Transform.Position = new System.Numerics.Vector3(10.5f, 0, 0);
        s.Play();
        game.Step();
        var (volume, pitch, pan) = fake.Parameters[s.Voice];
        Assert.Equal(0.25f, volume, 3); // half way between min and max distance
        Assert.Equal(1.5f, pitch, 3);
        Assert.True(pan > 0f);
    }
}
