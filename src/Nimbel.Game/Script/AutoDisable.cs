using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>Removes its object as soon as it is created: scenery that only helps authoring.</summary>
public sealed class AutoDisable : Behaviour
{
    protected override void OnCreate() => World.Destroy(GameObject);
}
