using System.Text.Json;
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>
/// Writes the grown-ups' side into each trace line: the pop-ups shown, the gate (whether it is up, and
/// its answer on the frame it is known), the addresses handed to the opener this frame and the language spoken.
/// </summary>
public sealed class GrownUpsTrace : ITraceSource
{
    private TranslationAsset? _table;
    private bool _looked;

    public void WriteTrace(Utf8JsonWriter w)
    {
        var engine = GameEngine.Current;
        w.WriteStartArray("popups");
        foreach (var name in PopUpBase.Displayed.Select(static p => p.GetType().Name).Order(StringComparer.Ordinal)) w.WriteStringValue(name);
        w.WriteEndArray();
        // Looked at only when it exists: the trace never makes a gate.
        var gate = ParentalCheckManager.Current;
        w.WriteStartObject("gate");
        w.WriteBoolean("open", gate != null && gate.IsDisplayed);
        var outcome = gate?.OutcomeThisFrame ?? ParentalCheckManager.Outcome.None;
        if (outcome != ParentalCheckManager.Outcome.None) w.WriteString("answer", outcome.ToString().ToLowerInvariant());
        w.WriteEndObject();
        w.WriteStartArray("opened");
        foreach (var url in engine.App.OpenedInFrame(engine.Clock.Frame)) w.WriteStringValue(url);
        w.WriteEndArray();
        if (!_looked)
        {
            _looked = true;
            _table = Translation.DefaultAsset();
        }
        // The language the texts are shown in; the device's when the game has no table.
        w.WriteString("language", (_table?.GetActiveLang() ?? engine.App.Language).ToString());
    }
}
