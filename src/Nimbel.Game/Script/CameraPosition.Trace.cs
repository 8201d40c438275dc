using System.Text.Json;
using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>Writes the live camera's angle and sector into each line of the frame trace.</summary>
internal sealed class CameraTrace : ITraceSource
{
    public void WriteTrace(Utf8JsonWriter writer)
    {
        var cam = CameraPosition.instance;
        if (cam == null) return;
        writer.WriteStartObject("camera");
        writer.WriteNumber("angle", Math.Round(cam.Transform.EulerZ, 4));
        writer.WriteNumber("quater", CameraPosition.quater);
        writer.WriteEndObject();
    }
}
