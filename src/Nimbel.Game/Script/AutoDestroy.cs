using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>Ends an object from an animation event: back to its spawner's pool if it has one, destroyed otherwise.</summary>
public sealed class AutoDestroy : Behaviour
{
    [RuntimeOnly] public Action<GameObject>? PoolOnDeath;

    public void DestroyObject()
    {
        if (PoolOnDeath == null)
        {
            World.Destroy(GameObject);
            return;
        }
        GameObject.SetActive(false);
        PoolOnDeath(GameObject);
    }
}
