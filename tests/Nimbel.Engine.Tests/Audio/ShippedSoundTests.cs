/*
 * Loads real shipped content, not files made by the test, to check that sound lengths, the
 * resource lookup and the weather snapshots agree with what is expected of them. A changed or
 * missing asset fails here even when the engine code is right.
 */
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Audio;

public class ShippedSoundTests
{
    [Theory]
    [InlineData("sounds/cloud/SimpleTouch.wav", 0.2f)]
    [InlineData("sounds/cloud/LightningCompleteLoop.wav", 1f)]
    [InlineData("sounds/cloud/LightningEmission.wav", 1.6f)]
    [InlineData("resources/FX/Mouth Pop.wav", 0.12f)]
    [InlineData("sounds/music/NoWeather.ogg", 24f)]
    [InlineData("sounds/music/Rain.ogg", 24f)]
    [InlineData("sounds/music/Snow.ogg", 24f)]
    [InlineData("sounds/music/Lightning.ogg", 24f)]
    public void Shipped_clips_know_their_length(string path, float seconds)
    {
        using var game = new TestGame(contentDir: TestGame.ShippedContent());
        var clip = game.Engine.Content.Load<AudioClip>(path);
        Assert.NotNull(clip);
        // Compared to two decimals, so replacing a clip with one of another length means changing
        // its row.
        Assert.Equal(seconds, clip.Length, 2);
    }

    [Fact]
    public void The_mouth_pop_is_a_resource_and_the_weather_snapshots_belong_to_the_game_mixer()
    {
        using var game = new TestGame(contentDir: TestGame.ShippedContent());
        // Resource takes the path below the resources folder, without the extension.
        Assert.NotNull(game.Engine.Content.Resource<AudioClip>("FX/Mouth Pop"));
        foreach (var name in new[] { "Default", "Rain", "Snow", "Lightning" })
        {
            var snap = game.Engine.Content.Load<AudioMixerSnapshot>($"sounds/snapshots/{name}.snapshot.json");
            Assert.NotNull(snap);
            Assert.Equal("Nimbel", snap.mixer!.Name);
        }
        // Only problems under sounds/ count here. They are turned into text so that a failure
        // shows what was wrong.
        Assert.Empty(game.Engine.Content.Problems.Where(p => p.File.StartsWith("sounds/", StringComparison.Ordinal)).Select(p => p.ToString()));
    }
}
