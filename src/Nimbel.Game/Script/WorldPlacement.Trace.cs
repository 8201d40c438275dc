/*
 * Writes the state of the live WorldPlacement as JSON; that generator registers this trace source
 * in its OnCreate.
 */
using System.Text.Json;
using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>Writes whether the world is loaded and, once it is, the variants drawn and each character's section.</summary>
internal sealed class WorldTrace : ITraceSource
{
    public void WriteTrace(Utf8JsonWriter w)
    {
        w.WriteBoolean("worldLoaded", WorldPlacement.isAllLoaded);
        var world = WorldPlacement.instance;
        // The loaded flag outlives the generator, whose OnDisable clears instance, so worldLoaded
        // can be true with no world object after it.
        if (world == null || !WorldPlacement.isAllLoaded) return;
        w.WriteStartObject("world");
        w.WriteStartArray("variants");
        foreach (var v in world.Variants) w.WriteNumberValue(v);
        w.WriteEndArray();
        w.WriteStartObject("characters");
        var sections = world.CharacterSections;
        for (int k = 0; k < sections.Length; k++)
        {
            var name = ((CharacterPlacement.ECharacter)k).ToString();
            // Section -1 means no place was kept, so the name gets null.
            if (sections[k] < 0) w.WriteNull(name);
            else w.WriteNumber(name, sections[k]);
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }
}
