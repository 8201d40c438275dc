/*
 * Checks how sound hardware is detected, and how AudioSource and RaylibAudioDevice behave together
 * with or without a real device. The detection test builds a fake device folder and runtime folder
 * and points environment variables at them. The playback tests put the raylib device into a
 * TestGame as its IAudioDevice service, create sources through Source and advance time with Step.
 * Assertions about voices depend on device.IsAvailable, while those about IsPlaying hold either
 * way.
 */
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Raylib.Tests;

/// <summary>
/// Test classes join this collection by the string "raylib", so the name here and in their
/// Collection attributes must stay the same. Its tests do not run in parallel with other
/// collections.
/// </summary>
[CollectionDefinition("raylib", DisableParallelization = true)]
public sealed class RaylibCollection;

/// <summary>
/// The raylib sound device. On a machine with a sound device (a PulseAudio null sink serves) the voices
/// really play; without one raylib only warns and the same engine timing holds.
/// </summary>
[Collection("raylib")]
public class AudioDeviceTests
{
    /// <summary>
    /// Creates a new object with a source holding the clip, and fails at once if the clip does not
    /// load. The source is not started; callers set loop and call Play themselves.
    /// </summary>
    private static AudioSource Source(TestGame game, string clip, string name = "Speaker")
    {
        var s = new GameObject(name).AddComponent<AudioSource>();
        s.clip = game.Engine.Content.Load<AudioClip>(clip);
        Assert.NotNull(s.clip);
        return s;
    }

    /// <summary>
    /// Each case offers at most one sign of sound: a file in the device folder, a socket path under
    /// the runtime folder, or a PULSE_SERVER value. A controlC0 file alone still counts as missing,
    /// whereas pcmC0D0p is enough.
    /// </summary>
    [Theory]
    [InlineData("pcmC0D0p", null, null, false)]
    [InlineData("controlC0", null, null, true)]
    [InlineData(null, "pulse/native", null, false)]
    [InlineData(null, "pipewire-0", null, false)]
    [InlineData(null, null, "unix:/tmp/pulse", false)]
    [InlineData(null, null, null, true)]
    public void No_sound_card_and_no_sound_server_is_told_before_the_sound_libraries_wake(string? device, string? socket, string? server, bool missing)
    {
        using var f = new TestFolder();
        var dev = Path.Combine(f.Path, "snd");
        var run = Path.Combine(f.Path, "run");
        Directory.CreateDirectory(dev);
        // Empty ordinary files stand for devices and sockets, so the check must decide without
        // opening them as such.
        if (device != null) File.WriteAllText(Path.Combine(dev, device), "");
        if (socket != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(run, socket))!);
            File.WriteAllText(Path.Combine(run, socket), "");
        }
        // These variables belong to the whole process, so they are put back in the finally block.
        // A null value removes the variable, which also restores one that was not set before.
        var saved = (Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), Environment.GetEnvironmentVariable("PULSE_SERVER"));
        try
        {
            Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", run);
            Environment.SetEnvironmentVariable("PULSE_SERVER", server);
            Assert.Equal(missing, SoundHardware.Missing(dev) != null);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", saved.Item1);
            Environment.SetEnvironmentVariable("PULSE_SERVER", saved.Item2);
        }
    }

    [Fact]
    public void A_sound_plays_on_the_device_and_its_source_is_free_at_the_clip_length()
    {
        // Declared before the game so that it is disposed after it: the game still has its device
        // while it shuts down.
        using var device = new RaylibAudioDevice();
        using var game = new TestGame(contentDir: TestGame.ShippedContent());
        game.Engine.SetService<IAudioDevice>(device);
        game.Step();
        var s = Source(game, "sounds/cloud/WaterMax.wav");
        // The small subtraction absorbs rounding: a 0.5 s clip computed as 30.00001 frames gives
        // 30, where a plain ceiling would give 31.
        int frames = (int)Math.Ceiling(s.clip!.Length * 60 - 1e-3); // its last frame
        s.Play();
        if (device.IsAvailable)
        {
            Assert.True(s.Voice >= 0);
            Assert.True(device.IsVoicePlaying(s.Voice));
        }
        else Assert.Equal(-1, s.Voice);
        // One frame short of the end the source must still be playing; the single step after it
        // must free it.
        game.Step(frames - 1);
        Assert.True(s.IsPlaying);
        game.Step();
        Assert.False(s.IsPlaying);
        Assert.False(device.IsVoicePlaying(s.Voice));
    }

    [Fact]
    public void One_clip_sounds_several_times_at_once_from_ogg_and_stops_with_its_object()
    {
        using var device = new RaylibAudioDevice();
        using var game = new TestGame(contentDir: TestGame.ShippedContent());
        game.Engine.SetService<IAudioDevice>(device);
        game.Step();
        var sources = Enumerable.Range(0, 3).Select(i => Source(game, "sounds/music/Snow.ogg", $"S{i}")).ToList();
        // Looping keeps the sources from ending by themselves, so only the deactivation below can
        // stop one.
        foreach (var s in sources) { s.loop = true; s.Play(); }
        game.Step(5);
        if (device.IsAvailable)
        {
            Assert.Equal(3, sources.Select(s => s.Voice).Distinct().Count());
            Assert.All(sources, s => Assert.True(device.IsVoicePlaying(s.Voice)));
        }
        // The middle source is stopped so that its neighbours on both sides show that only its own
        // voice ended.
        sources[1].GameObject.SetActive(false);
        Assert.False(sources[1].IsPlaying);
        Assert.False(device.IsVoicePlaying(sources[1].Voice));
        Assert.True(sources[0].IsPlaying && sources[2].IsPlaying);
    }
}
