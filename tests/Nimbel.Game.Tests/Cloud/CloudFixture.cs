using System.Numerics;
using Nimbel.Engine;
using Nimbel.Testing;
using StudioLurvo.LurvoNimbel;

namespace Nimbel.Game.Tests.Cloud;

/// <summary>
/// The shipped cloud template in a small hand-made world: a camera on the top of the ring, the
/// "@TouchManager" with the game's input actions, and optionally a pond under the cloud.
/// </summary>
public abstract class CloudFixture : IDisposable
{
    protected CloudFixture() : this(1f / 60f) { }

    /// <summary>A frame time that is a power of two keeps game time exact, so a press lasts exactly what it should.</summary>
    protected CloudFixture(float frameTime)
    {
        ResetStatics();
        Game = new TestGame(contentDir: TestGame.ShippedContent(), frameTime: frameTime);
        var content = Game.Engine.Content;
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0f, 10.6f, -10f);
        Camera = camera.AddComponent<Camera>();
        Camera.orthographicSize = 4.5f;
        var touch = new GameObject(Nimbel_Input.TOUCH_MANAGER_NAME);
        touch.SetActive(false);
        touch.AddComponent<PlayerInput>().actions = content.Load<InputActionAsset>("input/Nimbel.inputactions.json");
        touch.SetActive(true);
        var template = content.Load<GameObject>("templates/Cloud.template.json")
            ?? throw new InvalidOperationException(string.Join("\n", content.Problems));
        var go = World.Instantiate(template);
        Cloud = go.GetComponent<Nimbel_Input>()!;
        Cloud.musicManager = null;
    }

    protected TestGame Game { get; }
    protected Camera Camera { get; }
    protected Nimbel_Input Cloud { get; }

    /// <summary>Runs the cloud's first frame, so it stands at the top of the ring, waiting.</summary>
    protected void Start() => Step();

    /// <summary>Face triggers fired in the frames run through <see cref="Step"/> and <see cref="RunFor"/>, with their frame.</summary>
    protected List<(int frame, string name)> Fired { get; } = [];

    protected IEnumerable<string> FiredNames => Fired.Select(f => f.name);

    protected void Step(int frames = 1)
    {
        var trace = Game.Engine.TraceSource<CloudTrace>();
        for (int i = 0; i < frames; i++)
        {
            Game.Step();
            foreach (var name in trace.FiredThisFrame) Fired.Add((Time.Frame, name));
        }
    }

    protected void RunFor(float seconds) => Step((int)Math.Ceiling(seconds / Game.Host.FrameTime - 1e-4));

    protected void Push(RawEvent e) => Game.Host.Input.Push(e);

    /// <summary>The cloud's position as a viewport point.</summary>
    protected Vector2 CloudOnScreen()
    {
        var v = Camera.WorldToViewportPoint(Cloud.Transform.Position);
        return new Vector2(v.X, v.Y);
    }

    protected void TapCloud()
    {
        var p = CloudOnScreen();
        Push(RawEvent.PointerDown(p.X, p.Y));
        Step();
        Push(RawEvent.PointerUp());
        Step();
    }

    protected GameObject Pond()
    {
        var pond = new GameObject("Pond") { Layer = Layers.NameToLayer(Nimbel_Input.WATER_LAYER) };
        pond.Transform.Position = new Vector3(0f, 9.9f, 0f);
        pond.AddComponent<BoxCollider2D>().size = new Vector2(3f, 0.6f);
        return pond;
    }

    protected IEnumerable<string> Sounds() => Game.Engine.GetSystem<AudioSystem>().StartedThisFrame;

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        try { Game.Dispose(); }
        finally { ResetStatics(); }
    }

    private static void ResetStatics() => GameState.Reset();
}
