using System.Collections;
using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>Registers its object as a member of the camera's background layers, at once or after a delay.</summary>
public sealed class AddParallaxBackground : Behaviour
{
    public bool delayParalaxe;
    public float timeBeforeAdd = 10f;

    protected override void OnCreate()
    {
        if (delayParalaxe)
        {
            // The routine dies with the object's deactivation, so an object switched off while waiting is never added.
            StartRoutine(AddLater());
            return;
        }
        CameraPosition.AddBackground(GameObject);
        World.Destroy(this);
    }

    private IEnumerator AddLater()
    {
        yield return new WaitSeconds(timeBeforeAdd);
        delayParalaxe = false;
        OnCreate();
    }
}
