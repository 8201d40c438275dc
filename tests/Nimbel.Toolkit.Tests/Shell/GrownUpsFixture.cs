using Nimbel.Engine;
using Nimbel.Testing;
using StudioLurvo.Tools;

namespace Nimbel.Toolkit.Tests.Shell;

/// <summary>A headless game over the shipped content, with the toolkit's shared state reset around it.</summary>
public abstract class GrownUpsFixture : IDisposable
{
    protected static readonly DateTime Today = new(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc);

    protected GrownUpsFixture()
    {
        ToolkitState.Reset();
        Game = new TestGame(contentDir: TestGame.ShippedContent(), assemblies: [ToolkitAssembly.Assembly, typeof(GrownUpsFixture).Assembly]);
        Game.Engine.App.Clock = () => Today;
        // Never the desktop's opener in a test: addresses are only recorded.
        Game.Engine.App.Opener = null;
        Game.Step();
    }

    protected TestGame Game { get; }

    protected IReadOnlyList<string> Opened => Game.Engine.App.OpenedUrls;

    protected ParentalCheckManager Gate => ParentalCheckManager.Instance!;

    /// <summary>Clicks the gate's key <paramref name="digit"/>, as a finger would.</summary>
    protected void Key(int digit) => Click(Gate.rootButtons!.Transform.Children.Single(c => c.GameObject.Name == digit.ToString(System.Globalization.CultureInfo.InvariantCulture)).GameObject);

    protected void Type(string digits)
    {
        foreach (var c in digits) Key(c - '0');
    }

    protected static void Click(GameObject? o) => o!.GetComponentInChildren<Button>(true)!.onClick.Invoke();

    protected static void Click(Button? b) => b!.onClick.Invoke();

    protected void Seconds(float s) => Game.Step((int)MathF.Ceiling(s * 60f) + 1);

    protected bool TouchRunning => StudioLurvo.Tools.TouchEventManager.Instance!.IsRunning;

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        try { Game.Dispose(); }
        finally { ToolkitState.Reset(); }
    }
}
