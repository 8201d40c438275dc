using System.Text.Json;
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>Writes the grown-ups' side into each trace line: the addresses handed to the opener this frame and the language spoken.</summary>
public sealed class GrownUpsTrace : ITraceSource
{
    private TranslationAsset? _table;
    private bool _looked;

    public void WriteTrace(Utf8JsonWriter w)
    {
        var engine = GameEngine.Current;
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
