using System.Text.Json;
using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>Writes the reactive world into each line of the frame trace: changes of state, checks still waiting, the victory.</summary>
internal sealed class ReactiveTrace : ITraceSource
{
    // Room for more changes in one frame than the world makes, so the first busy frame grows nothing.
    private readonly List<(AnimatorLinker linker, int hash)> _changes = new(64);
    private int _frame = -1;

    public static void StateChanged(AnimatorLinker linker)
    {
        if (!GameEngine.HasCurrent) return;
        var trace = GameEngine.Current.TraceSource<ReactiveTrace>();
        int frame = Time.Frame;
        if (trace._frame != frame) { trace._changes.Clear(); trace._frame = frame; }
        trace._changes.Add((linker, linker.animator.Exists() ? linker.animator.GetCurrentStateInfo(0).ShortNameHash : 0));
    }

    public void WriteTrace(Utf8JsonWriter w)
    {
        w.WriteStartArray("stateChanges");
        if (_frame == Time.Frame)
        {
            foreach (var (linker, hash) in _changes)
            {
                if (!linker.Exists()) continue;
                w.WriteStartObject();
                w.WriteString("object", linker.GameObject.Name);
                w.WriteString("state", StateName(linker.animator, hash));
                w.WriteEndObject();
            }
        }
        w.WriteEndArray();
        w.WriteNumber("winsPending", CheckAnimation.wintoBeDone);
        w.WriteBoolean("victory", Victory.hasStarted);
    }

    private static string StateName(Animator? animator, int hash)
    {
        var controller = animator.Exists() ? animator.controller : null;
        if (controller == null || controller.Layers.Count == 0) return "";
        foreach (var s in controller.Layers[0].States) if (s.ShortNameHash == hash) return s.Name;
        return "";
    }
}
