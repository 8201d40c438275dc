/*
 * Checks which snapshot the music manager blends to on a change of weather, and how long the blend
 * takes. The rig builds a mixer with a single group and gives each snapshot its own volume there,
 * so reading that one volume tells which snapshot was reached. Tests call Switch, then count
 * frames until the mixer stops blending and turn them into seconds.
 */
using Nimbel.Engine;
using Nimbel.Testing;
using StudioLurvo.LurvoNimbel;
using static StudioLurvo.LurvoNimbel.MusicManager;

namespace Nimbel.Game.Tests;

public class MusicManagerTests
{
    /// <summary>
    /// The blend times used here are whole multiples of this frame, from 5 frames for 0.25 s to 60
    /// for 3 s, so counted frames convert back without a rounding gap.
    /// </summary>
    private const float Dt = 0.05f;

    /// <summary>A music manager over a mixer with one group whose volume tells which snapshot was reached.</summary>
    private sealed class MusicRig : IDisposable
    {
        public MusicRig()
        {
            Game = new TestGame(frameTime: Dt);
            // The group starts at the default snapshot's volume, so the rig begins as if no
            // weather were playing.
            Mixer = new AudioMixer { Name = "Music", groups = [new AudioMixerGroupData { name = "Weather", volume = 0.1f }] };
            Music = new GameObject("Music").AddComponent<MusicManager>();
            Music.defaultSnap = Snap("default", 0.1f);
            // Time in and time out differ for each weather, which lets a measured duration tell
            // which of the two was chosen, and from which weather.
            Music.rain = new AudioTransitionData { timeIn = 1f, timeOut = 2f, snapshot = Snap("rain", 0.4f) };
            Music.snow = new AudioTransitionData { timeIn = 0.5f, timeOut = 3f, snapshot = Snap("snow", 0.6f) };
            Music.lightning = new AudioTransitionData { timeIn = 0.25f, timeOut = 1.5f, snapshot = Snap("lightning", 1f) };
        }

        public TestGame Game { get; }
        public AudioMixer Mixer { get; }
        public MusicManager Music { get; }
        public float Volume => Mixer.GetVolume("Weather");

        private AudioMixerSnapshot Snap(string name, float volume) =>
            new() { Name = name, mixer = Mixer, volumes = [new AudioMixerGroupVolume { group = "Weather", volume = volume }] };

        /// <summary>Seconds until the blend under way ends.</summary>
        public float BlendSeconds()
        {
            int frames = 0;
            // The cap of 1000 frames, 50 seconds, turns a blend that does not end into a wrong
            // duration instead of a hanging test.
            while (Mixer.IsBlending && frames < 1000) { Game.Step(); frames++; }
            return frames * Dt;
        }

        public void Dispose() => Game.Dispose();
    }

    [Theory]
    [InlineData(new[] { ESoundState.rain }, 1f, 0.4f)]            // from no weather: the new weather's time in
    [InlineData(new[] { ESoundState.snow }, 0.5f, 0.6f)]
    [InlineData(new[] { ESoundState.lightning }, 0.25f, 1f)]
    [InlineData(new[] { ESoundState.rain, ESoundState.snow }, 2f, 0.6f)]      // between weathers: the leaving one's time out
    [InlineData(new[] { ESoundState.snow, ESoundState.none }, 3f, 0.1f)]
    [InlineData(new[] { ESoundState.rain, ESoundState.none, ESoundState.lightning }, 0.25f, 1f)] // a charge begun while raining
    [InlineData(new[] { ESoundState.rain, ESoundState.none, ESoundState.snow }, 0.5f, 0.6f)]     // rain crossing into snow
    public void Switching_blends_to_the_weather_snapshot_over_the_chosen_time(ESoundState[] steps, float seconds, float volume)
    {
        using var rig = new MusicRig();
        for (int i = 0; i < steps.Length - 1; i++)
        {
            rig.Music.Switch(steps[i]);
            // After none no frame is stepped, so the next switch lands on a blend that has only
            // begun. With rain, none, lightning the 2 s way out is replaced at once by lightning's
            // 0.25 s.
            if (steps[i] != ESoundState.none) rig.BlendSeconds(); // a switch away and a new weather can share a frame
        }
        // Only the last switch is measured; the earlier ones merely set up the state it leaves.
        rig.Music.Switch(steps[^1]);
        Assert.Equal(seconds, rig.BlendSeconds(), 1e-3f);
        Assert.Equal(volume, rig.Volume, 1e-4f);
    }

    [Fact]
    public void Switching_to_no_weather_twice_blends_once()
    {
        using var rig = new MusicRig();
        // The manager starts without weather, so asking for none changes nothing and must not
        // start a blend.
        rig.Music.Switch(ESoundState.none);
        Assert.False(rig.Mixer.IsBlending);

        rig.Music.Switch(ESoundState.rain);
        rig.BlendSeconds();
        rig.Music.Switch(ESoundState.none);
        // Leaving rain takes rain's time out of 2 s, not its time in of 1 s.
        Assert.Equal(2f, rig.BlendSeconds(), 1e-3f);
        rig.Music.Switch(ESoundState.none);
        Assert.False(rig.Mixer.IsBlending);
        Assert.Equal(0.1f, rig.Volume, 1e-4f);
    }

    [Fact]
    public void A_blend_moves_the_volume_gradually()
    {
        using var rig = new MusicRig();
        rig.Music.Switch(ESoundState.rain);
        rig.Game.Host.RunFor(0.5f);
        // Half of rain's 1 s blend from 0.1 to 0.4 gives 0.25. One frame moves the volume by
        // 0.015, so the tolerance allows for a single frame of drift.
        Assert.Equal(0.25f, rig.Volume, 0.02f);
    }
}
