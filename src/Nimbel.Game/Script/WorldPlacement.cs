using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>
/// The world generator: assembles the ring from its sections. This part holds the shared state that
/// the rest of the game reads: the live generator and whether the world is fully loaded.
/// </summary>
public partial class WorldPlacement : Behaviour
{
    /// <summary>The live generator, set at creation, cleared when disabled.</summary>
    public static WorldPlacement? instance { get; private set; }

    /// <summary>
    /// True once generation has finished; false again while a generation runs. It keeps its value after
    /// the scene is left, until the next generation clears it.
    /// </summary>
    public static bool isAllLoaded { get; internal set; }

    protected override void OnCreate() => instance = this;

    protected override void OnDisable()
    {
        if (instance == this) instance = null;
    }

    internal static void ResetStatics()
    {
        instance = null;
        isAllLoaded = false;
    }
}
