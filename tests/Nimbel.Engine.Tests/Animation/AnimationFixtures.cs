using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Animation;

/// <summary>Something with a colour and a picture, as a sprite renderer would have.</summary>
public sealed class FakeRenderer : Component, IColorTarget, ISpriteTarget
{
    /// <summary>
    /// Starts white, which tests of alpha-only tracks rely on: red, green and blue must still be 1
    /// afterwards.
    /// </summary>
    public Color Color { get; set; } = Color.white;
    public Sprite? Sprite { get; set; }
}

/// <summary>Receives animation events and notes each call.</summary>
public sealed class EventLog : Behaviour
{
    [RuntimeOnly] public List<string> calls = [];

    /// <summary>
    /// Adds the frame number, so tests that compare names cut the text at '@'.
    /// </summary>
    public void Ping() => calls.Add($"Ping@{Time.Frame}");
    public void Count(int n) => calls.Add($"Count({n})");
    public void Amount(float f) => calls.Add($"Amount({f})");
    public void Say(string s) => calls.Add($"Say({s})");
    public void Take(Asset a) => calls.Add($"Take({a.Name})");
    /// <summary>
    /// Notes the call before it changes the state, while the animator is still handing out events.
    /// The Animator must be on the same object.
    /// </summary>
    public void Jump(string state)
    {
        calls.Add($"Jump({state})");
        GetComponent<Animator>()!.Play(state);
    }
}

/// <summary>Loads pictures of a made-up kind, so clips can swap sprites without a picture decoder.</summary>
public sealed class TestPictureLoader : IAssetLoader
{
    public IEnumerable<string> Extensions => [".testpic"];

    /// <summary>
    /// Ignores the file's content, so an empty file will do, and tests tell two pictures apart by
    /// instance.
    /// </summary>
    public Asset? Load(AssetLoadContext context) => new Sprite { PixelWidth = 10, PixelHeight = 10 };
}

internal static class Anim
{
    /// <summary>
    /// Goes through the real content loader; if that gives null, the assertion shows the reported
    /// problems.
    /// </summary>
    public static AnimatorController Controller(TestGame game, string json, string path = "animation/test.controller.json")
    {
        game.Folder.Write(path, json);
        var c = game.Engine.Content.Load<AnimatorController>(path);
        Assert.True(c != null, string.Join("\n", game.Engine.Content.Problems));
        return c!;
    }

    public static AnimationClip Clip(TestGame game, string json, string path = "animation/test.clip.json")
    {
        game.Folder.Write(path, json);
        var c = game.Engine.Content.Load<AnimationClip>(path);
        Assert.True(c != null, string.Join("\n", game.Engine.Content.Problems));
        return c!;
    }

    public static Animator Animated(AnimatorController controller, string name = "thing")
    {
        var go = new GameObject(name);
        var a = go.AddComponent<Animator>();
        a.Controller = controller;
        return a;
    }

    /// <summary>
    /// Looks for the state whose hash matches the current one and gives "?" when none in the layer
    /// does.
    /// </summary>
    public static string State(Animator a, int layer = 0)
    {
        var info = a.GetCurrentStateInfo(layer);
        foreach (var s in a.Controller!.Layers[layer].States)
            if (s.ShortNameHash == info.ShortNameHash) return s.Name;
        return "?";
    }
}
