/*
 * Gives the toolkit tests a headless game each and small probe types that make the toolkit's calls
 * countable. The constructor clears the static toolkit state before building the game, and Dispose
 * clears it again afterwards, so no singleton leaks into the next test. The probes count Init,
 * Deinit and OnClose calls, which tests read after stepping the game.
 */
using Nimbel.Engine;
using Nimbel.Testing;
using StudioLurvo.Tools;

namespace Nimbel.Toolkit.Tests.Misc;

/// <summary>A fresh headless game per test, with the toolkit's shared state reset before and after.</summary>
public abstract class ToolkitFixture : IDisposable
{
    protected ToolkitFixture(Action<TestFolder>? content = null)
    {
        ResetStatics();
        // The test assembly is passed as well, because templates name component types declared in
        // it, such as LoadedService.
        Game = new TestGame(content, assemblies: [ToolkitAssembly.Assembly, typeof(ToolkitFixture).Assembly]);
    }

    protected TestGame Game { get; }

    protected static ManagedEnvironment Registry => ManagedEnvironment.Instance;

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        // The reset must happen even if closing the game throws, or the next test would start with
        // this one's state.
        try { Game.Dispose(); }
        finally { ResetStatics(); }
    }

    private static void ResetStatics() => ToolkitState.Reset();
}

/// <summary>A plain registered object that counts its closings.</summary>
public sealed class Note(string text) : IEnvironmentObject
{
    public int closed;
    public void OnClose() => closed++;
    public override string ToString() => text;
}

/// <summary>Stands in for the scene-change curtain.</summary>
public sealed class FakeCurtain : IEnvironmentCurtain
{
    public event Action? OldScenesUnloaded;
    public int closed;
    public void OnClose() => closed++;
    public void RaiseOldScenesUnloaded() => OldScenesUnloaded?.Invoke();
    public bool HasListeners => OldScenesUnloaded != null;
}

/// <summary>
/// The self-referring constraint gives each subclass its own closed MonoSingleton type.
/// </summary>
public abstract class CountingSingleton<T> : MonoSingleton<T> where T : CountingSingleton<T>
{
    public int inits;
    public int deinits;
    public string label = "";

    public string Env => env;
    /// <summary>
    /// Lets a test claim the instance for another environment without going through the registry.
    /// </summary>
    public void MarkEnv(string name) => env = name;

    protected override void Init() => inits++;
    protected override void Deinit() => deinits++;
}

public sealed class Service : CountingSingleton<Service>;

public sealed class Other : CountingSingleton<Other>;

public sealed class LoadedService : CountingSingleton<LoadedService>;

public sealed class Plain : Singleton<Plain>
{
    /// <summary>
    /// Static, so the counts can be read without an instance and outlast any single one.
    /// </summary>
    public static int inits;
    public static int deinits;
    protected override void Init() => inits++;
    protected override void Deinit() => deinits++;
}
