using System.Text.Json;
using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>Writes the cloud's observable state into each line of the frame trace.</summary>
internal sealed class CloudTrace : ITraceSource
{
    // More than the cloud ever fires in one frame, so the first busy frame grows nothing.
    private readonly List<string> _faceTriggers = new(16);
    private int _frame = -1;

    public void TriggerFired(string name)
    {
        int frame = Time.Frame;
        if (frame != _frame) { _faceTriggers.Clear(); _frame = frame; }
        _faceTriggers.Add(name);
    }

    /// <summary>The face triggers fired in the current frame.</summary>
    public IReadOnlyList<string> FiredThisFrame => _frame == Time.Frame ? _faceTriggers : [];

    public void WriteTrace(Utf8JsonWriter w)
    {
        var cloud = Nimbel_Input.instance;
        if (cloud != null)
        {
            var p = cloud.Transform.Position;
            w.WriteStartObject("cloud");
            w.WriteNumber("angle", Math.Round(cloud.orientation, 4));
            w.WriteNumber("speed", Math.Round(cloud.currentSpeed, 4));
            w.WriteString("state", cloud.statut.ToString());
            w.WriteNumber("water", Math.Round(cloud._currentCapacity, 4));
            w.WriteNumber("x", Math.Round(p.X, 4));
            w.WriteNumber("y", Math.Round(p.Y, 4));
            var cam = Camera.main;
            if (cam != null)
            {
                var v = cam.WorldToViewportPoint(p);
                w.WriteNumber("viewportX", Math.Round(v.X, 4));
                w.WriteNumber("viewportY", Math.Round(v.Y, 4));
            }
            w.WriteEndObject();
        }
        w.WriteStartArray("faceTriggers");
        if (_frame == Time.Frame) foreach (var t in _faceTriggers) w.WriteStringValue(t);
        w.WriteEndArray();
    }
}
