using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>
/// The player's cloud, reduced to what the camera reads: its rotation about Z (through its transform),
/// the radius of the camera circle and its speeds in degrees per second. The full cloud replaces this file.
/// </summary>
public sealed partial class Nimbel_Input : Behaviour
{
    public float radiusCameraCenter;
    public float speedMax;
    public float speedDropWhenRaining = 0.5f;

    public float speedMin => speedMax * speedDropWhenRaining;
}
