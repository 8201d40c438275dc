using System.Text.Json;
using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>Writes the names of the clips started this frame into each line of the frame trace.</summary>
internal sealed class SoundTrace : ITraceSource
{
    public void WriteTrace(Utf8JsonWriter writer)
    {
        writer.WriteStartArray("sounds");
        var audio = GameEngine.HasCurrent ? GameEngine.Current.FindSystem<AudioSystem>() : null;
        if (audio != null)
        {
            var started = audio.StartedThisFrame;
            for (int i = 0; i < started.Count; i++) writer.WriteStringValue(started[i]);
        }
        writer.WriteEndArray();
    }
}
