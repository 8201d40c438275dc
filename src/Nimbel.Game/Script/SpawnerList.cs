using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>A spawner that makes a random pick of <see cref="toSpawnRandom"/> after every few ordinary objects.</summary>
public sealed class SpawnerList : Spawner
{
    public GameObject?[] toSpawnRandom = [];
    public int timeBetweenRandomSpawn = 4;
    public int it;

    public override GameObject? GetObjectToSpawn()
    {
        if (it++ < timeBetweenRandomSpawn) return toSpawn;
        it = 0;
        // Nothing to pick from: the ordinary object it is.
        if (toSpawnRandom.Length == 0) return toSpawn;
        var pick = toSpawnRandom[Rng.Range(0, toSpawnRandom.Length)];
        return pick.Exists() ? pick : toSpawn;
    }
}
