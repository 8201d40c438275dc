using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>
/// The camera that follows the cloud around the ring. This part holds the live camera and the eighth
/// of the ring it looks at, which the update scheduler reads once per frame.
/// </summary>
public partial class CameraPosition : Behaviour
{
    private static CameraPosition? _instance;

    /// <summary>
    /// The eighth of the ring the camera looks at, 0..7 clockwise from the top; 0 when there is no live camera.
    /// </summary>
    public static int quater => _instance.Exists() ? QuaterOf(_instance.Transform.EulerZ) : 0;

    /// <summary>Sector of a camera rotation about Z in degrees, [0, 360).</summary>
    internal static int QuaterOf(float angle) => (int)MathF.Floor(((angle - 22.5f) / -45f + 8f) % 8f);

    protected override void OnCreate() => _instance = this;

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    internal static void ResetStatics() => _instance = null;
}
