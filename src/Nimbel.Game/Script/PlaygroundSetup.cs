using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>
/// Finishes a hand-made scene the way world generation finishes a generated one: once every object is
/// placed, the camera collects its background layers.
/// </summary>
public sealed class PlaygroundSetup : Behaviour
{
    protected override void OnStart()
    {
        var camera = CameraPosition.instance;
        if (camera != null) camera.SetupBackground();
        else Log.Warning("PlaygroundSetup: no camera to set the background layers up");
    }
}
