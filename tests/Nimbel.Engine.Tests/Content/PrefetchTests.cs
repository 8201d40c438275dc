/*
 * Checks that PrefetchScene loads a scene's files ahead of time without changing what the later
 * build gives or which problems it reports. Write lays out one working and one broken scene with
 * their sounds, and the local function Run plays the same steps with and without the prefetch so
 * that the two results can be compared. A second test feeds the prefetch scenes it cannot follow
 * and checks that it still ends quietly.
 */
using Nimbel.Engine;
using Nimbel.Engine.Tests.Audio;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Content;

public class PrefetchTests
{
    private const string Scene = """
        {"objects": [
          {"name": "Music", "components": [{"type": "AudioSource", "clip": "sounds/music.wav"}]},
          {"name": "Speaker", "template": "templates/Speaker"}
        ]}
        """;

    // The engine belongs to the test's thread, so the test waits rather than awaits.
    private static void Finish(Task t) => t.Wait();

    /// <summary>
    /// The two sounds are named differently on purpose: the scene gives a full content path, while
    /// the template gives a resource path, Pool/Pop, which stands for resources/Pool/Pop.wav. The
    /// prefetch has to follow the template to find the second.
    /// </summary>
    private static void Write(TestFolder f)
    {
        f.Write("scenes/Start.scene.json", Scene);
        f.Write("templates/Speaker.template.json", """{"name": "Speaker", "components": [{"type": "AudioSource", "clip": "Pool/Pop"}]}""");
        Sounds.WriteWav(f, "sounds/music.wav", 0.5f);
        Sounds.WriteWav(f, "resources/Pool/Pop.wav", 0.2f);
        f.Write("scenes/Broken.scene.json", """{"objects": [{"name": "B", "components": [{"type": "AudioSource", "clip": "sounds/broken.wav"}]}]}""");
        f.Write("sounds/broken.wav", "not a sound");
    }

    [Fact]
    public void A_scene_loaded_ahead_builds_as_it_would_and_reports_its_problems_when_built()
    {
        string[] Run(bool ahead, out float[] lengths)
        {
            using var game = new TestGame(Write);
            game.Expect("sounds/broken.wav");
            if (ahead)
            {
                Finish(game.Engine.Content.PrefetchScene("Start"));
                Finish(game.Engine.Content.PrefetchScene("Broken"));
                // Loaded ahead, but nothing said yet: a problem belongs to the load that meets it.
                Assert.Empty(game.Engine.Content.Problems);
                // Longer on disk now: the lengths the build gets show what was loaded ahead.
                Sounds.WriteWav(game.Folder, "sounds/music.wav", 2f);
                Sounds.WriteWav(game.Folder, "resources/Pool/Pop.wav", 2f);
            }
            game.LoadScene("Start");
            lengths = [.. new[] { "Music", "Speaker" }.Select(n => World.Find(n)!.GetComponent<AudioSource>()!.clip!.Length)];
            // Asked for twice, yet the comparison below expects one problem in all: the second
            // load returns null again without reporting anew.
            Assert.Null(game.Engine.Content.Load<AudioClip>("sounds/broken.wav"));
            Assert.Null(game.Engine.Content.Load<AudioClip>("sounds/broken.wav"));
            return [.. game.Engine.Content.Problems.Select(p => p.ToString())];
        }

        var plain = Run(ahead: false, out var plainLengths);
        var ahead = Run(ahead: true, out var aheadLengths);
        // The first check pins the real lengths, 0.5 and 0.2. The next would see 2 if the build
        // had read the rewritten files instead of what was prefetched.
        Assert.Equal([0.5f, 0.2f], plainLengths);
        Assert.Equal(plainLengths, aheadLengths);
        Assert.Single(plain);
        Assert.Equal(plain, ahead);
    }

    /// <summary>
    /// Loop has itself as a child, so a prefetch that followed references without noting where it
    /// had been would never finish, and the wait would hang. For a scene that does not exist, the
    /// returned task is already complete.
    /// </summary>
    [Fact]
    public void A_scene_that_is_not_json_or_names_itself_loads_nothing_ahead_and_still_fails_as_before()
    {
        using var game = new TestGame(f =>
        {
            f.Write("scenes/Bad.scene.json", "{\"objects\": [ {\"name\": ");
            f.Write("scenes/Loop.scene.json", """{"objects": [{"name": "A", "template": "templates/Loop"}]}""");
            f.Write("templates/Loop.template.json", """{"name": "L", "children": [{"template": "templates/Loop"}]}""");
        });
        game.Tolerate("invalid JSON").Tolerate("templates/Loop").Tolerate("was not started").Tolerate("could not be started");
        Finish(game.Engine.Content.PrefetchScene("Bad"));
        Finish(game.Engine.Content.PrefetchScene("Loop"));
        Assert.True(game.Engine.Content.PrefetchScene("Missing").IsCompleted);
        Assert.Empty(game.Engine.Content.Problems);
    }
}
