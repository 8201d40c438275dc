using Nimbel.Engine;
using Nimbel.Testing;
using StudioLurvo.LurvoNimbel;
using static StudioLurvo.LurvoNimbel.AnimatorLinker;

namespace Nimbel.Game.Tests.Reactive;

/// <summary>
/// A headless game with the sound pool, the receive pop and a small flower-like state machine:
/// Bud waits for 20 drops (Bloom), 5 flakes (Frozen) or a strike (Wilted); Bloom waits for 3 s (Bud)
/// or wind above 0.5 (Shaken); Frozen plays once and goes back to Bud; fire from any state wilts.
/// A second machine, Off/On, is switched by fire (on) and lightning (off) for the win checks.
/// </summary>
public sealed class ReactiveRig : IDisposable
{
    public const string Flower = """
        {"parameters": [
          {"name": "time", "type": "float"}, {"name": "water", "type": "int"}, {"name": "snow", "type": "int"},
          {"name": "wind", "type": "float"}, {"name": "lightning", "type": "trigger"}, {"name": "fire", "type": "trigger"}],
         "layers": [{"name": "Base Layer", "defaultState": "Bud", "states": [
           {"name": "Bud", "transitions": [
             {"to": "Bloom", "conditions": [{"parameter": "water", "mode": "greater", "value": 19}]},
             {"to": "Frozen", "conditions": [{"parameter": "snow", "mode": "greater", "value": 4}]},
             {"to": "Wilted", "conditions": [{"parameter": "lightning"}]}]},
           {"name": "Bloom", "transitions": [
             {"to": "Bud", "conditions": [{"parameter": "time", "mode": "greater", "value": 3}]},
             {"to": "Shaken", "conditions": [{"parameter": "wind", "mode": "greater", "value": 0.5}]}]},
           {"name": "Frozen", "transitions": [{"to": "Bud", "exitTime": 1}]},
           {"name": "Shaken"},
           {"name": "Wilted"}],
          "anyState": [{"to": "Wilted", "conditions": [{"parameter": "fire"}]}]}]}
        """;

    public const string Switch = """
        {"parameters": [{"name": "lightning", "type": "trigger"}, {"name": "fire", "type": "trigger"}],
         "layers": [{"name": "Base Layer", "defaultState": "Off", "states": [
           {"name": "Off", "transitions": [{"to": "On", "conditions": [{"parameter": "fire"}]}]},
           {"name": "On", "transitions": [{"to": "Off", "conditions": [{"parameter": "lightning"}]}]}]}]}
        """;

    public static readonly int Bud = Animator.StringToHash("Bud");
    public static readonly int Bloom = Animator.StringToHash("Bloom");
    public static readonly int Frozen = Animator.StringToHash("Frozen");
    public static readonly int Shaken = Animator.StringToHash("Shaken");
    public static readonly int Wilted = Animator.StringToHash("Wilted");
    public static readonly int Off = Animator.StringToHash("Off");
    public static readonly int On = Animator.StringToHash("On");

    public ReactiveRig()
    {
        ResetStatics();
        var shipped = TestGame.ShippedContent();
        Game = new TestGame(f =>
        {
            f.Write("project.json", """{ "tags": ["water", "snow"] }""");
            f.Write("resources/Global/AudioPool.template.json", """{ "name": "AudioSource", "components": [ { "type": "AudioSource" } ] }""");
            Directory.CreateDirectory(Path.Combine(f.ContentDir, "resources/FX"));
            File.Copy(Path.Combine(shipped, "resources/FX/Mouth Pop.wav"), Path.Combine(f.ContentDir, "resources/FX/Mouth Pop.wav"));
            f.Write("flower.controller.json", Flower);
            f.Write("switch.controller.json", Switch);
        });
        Rain = new GameObject("Rain") { Tag = "water" };
        Snow = new GameObject("Snow") { Tag = "snow" };
    }

    public TestGame Game { get; }
    public GameObject Rain { get; }
    public GameObject Snow { get; }

    public void Step(int frames = 1) => Game.Step(frames);

    /// <summary>The flower's table: every weather transition of the machine, with 20 as the rain's amount.</summary>
    public static List<MyAnimatorState> FlowerTable(float rainAmount = 20f) =>
    [
        State(Bud, (ELookingFor.water, rainAmount, Bloom), (ELookingFor.snow, 5f, Frozen), (ELookingFor.strike, 1f, Wilted), (ELookingFor.fire, 1f, Wilted)),
        State(Bloom, (ELookingFor.time, 3f, Bud), (ELookingFor.wind, 0.5f, Shaken), (ELookingFor.fire, 1f, Wilted)),
        State(Frozen, (ELookingFor.fire, 1f, Wilted)),
        State(Shaken, (ELookingFor.fire, 1f, Wilted)),
        State(Wilted),
    ];

    public static MyAnimatorState State(int hash, params (ELookingFor kind, float amount, int to)[] conditions) => new()
    {
        shortNameHash = hash,
        conditions = [.. conditions.Select(c => new ConditionData { lookingFor = c.kind, data = c.amount, hashNameTo = c.to })],
    };

    /// <summary>A reaction that plays a clip of this name on the object: how the tests see which one played.</summary>
    public static AnimationChange Reaction(GameObject target, string clip) =>
        new() { target = target, audioClip = new AudioClip { Name = clip, Length = 0.2f } };

    /// <summary>
    /// A reactive object with every weather kind in use; its reactions are the clips "time", "water", ...,
    /// and "drop" when rain or snow arrives. <paramref name="configure"/> runs before it comes alive.
    /// </summary>
    public AnimatorLinker Flowerlike(string name = "Flower", Action<AnimatorLinker>? configure = null, string controller = "flower.controller.json")
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var animator = go.AddComponent<Animator>();
        animator.controller = Game.Engine.Content.Load<AnimatorController>(controller);
        var linker = go.AddComponent<AnimatorLinker>();
        linker.animator = animator;
        linker.myAnimator = FlowerTable();
        linker.parametersUseCases = [true, true, true, true, true, true];
        linker.covfefe = [.. ANIMATOR_NAMES.Select(n => Reaction(go, n))];
        linker.onReceiveWater = Reaction(go, "drop");
        configure?.Invoke(linker);
        go.SetActive(true);
        return linker;
    }

    /// <summary>An Off/On object: fire turns it on, lightning off.</summary>
    public AnimatorLinker Switchlike(string name) => Flowerlike(name, l =>
    {
        l.myAnimator = [State(Off, (ELookingFor.fire, 1f, On)), State(On, (ELookingFor.strike, 1f, Off))];
        l.parametersUseCases = [false, false, false, false, true, true];
        l.covfefe = [Reaction(l.GameObject, "off"), Reaction(l.GameObject, "on")];
    }, "switch.controller.json");

    public void Hit(AnimatorLinker linker, GameObject emitter, int count = 1)
    {
        for (int i = 0; i < count; i++) linker.CountParticle(emitter);
    }

    public IReadOnlyList<string> Sounds => Game.Engine.GetSystem<AudioSystem>().StartedThisFrame;

    /// <summary>Pitches of the pops started in the last frame.</summary>
    public List<float> PopPitches()
    {
        var started = Sounds.Count(s => s == "Mouth Pop");
        // The pops of this frame are the ones that have played least.
        var pitches = Game.Engine.Scenes.AllObjects(includeInactive: false)
            .Select(g => g.GetComponent<AudioSource>())
            .Where(s => s != null && s.clip?.Name == "Mouth Pop" && s.IsPlaying)
            .OrderBy(s => s!.Time).Take(started)
            .Select(s => s!.pitch).ToList();
        return pitches;
    }

    public IEnumerable<string> Warnings => Game.Log.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    public void Dispose()
    {
        Game.Dispose();
        ResetStatics();
    }

    public static void ResetStatics() => GameState.Reset();
}

internal static class ReactiveRigExtensions
{
    public static Nimbel.Engine.HeadlessHost Host(this ReactiveRig rig) => rig.Game.Host;
}
