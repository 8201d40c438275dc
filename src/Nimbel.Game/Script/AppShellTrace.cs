using System.Text.Json;
using Nimbel.Engine;
using StudioLurvo.Tools;

namespace StudioLurvo.LurvoNimbel;

/// <summary>
/// Writes the app shell into each line of the frame trace: the active scene, the state of the cover
/// that is showing, the number of back-button registers and whether the app asked to quit.
/// </summary>
public sealed class AppShellTrace : ITraceSource
{
    /// <summary>Adds the app shell's fields to the trace (once) from the behaviours of the app's scenes.</summary>
    public static void Ensure() => GameEngine.Current.TraceSource<AppShellTrace>();

    public void WriteTrace(Utf8JsonWriter w)
    {
        var engine = GameEngine.Current;
        w.WriteString("scene", engine.Scenes.ActiveScene.Name);
        var curtain = CurtainState();
        if (curtain != null) w.WriteString("curtain", curtain);
        w.WriteNumber("backStack", Exit.Current?.Count ?? 0);
        w.WriteBoolean("quit", engine.App.QuitRequested);
    }

    /// <summary>The state name of the cover on screen: the toolkit's curtain while it runs, else the splash's; none without either.</summary>
    public static string? CurtainState()
    {
        var t = Transition.Current;
        if (t != null && t.GameObject.ActiveInHierarchy)
        {
            var a = t.CoverAnimator();
            return a.Exists() && a.HasController ? a.GetCurrentStateName(0) : t.State.ToString();
        }
        var splash = MyLoadScene.instance;
        if (splash != null && splash.GameObject.ActiveInHierarchy && splash.CoverState is { } s) return s;
        return t != null || splash != null ? "Open" : null;
    }
}
