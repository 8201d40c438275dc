using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>
/// An object of the current scene on which routines run that must outlive the behaviour that starts
/// them. Made on first use; it goes with its scene.
/// </summary>
public sealed class CoroutineHolder : Behaviour
{
    public const string OBJECT_NAME = "@CoroutineHolder";

    private static CoroutineHolder? _instance;

    /// <summary>The holder of the current scene, created on demand.</summary>
    public static CoroutineHolder instance
    {
        get
        {
            if (_instance.Exists() && _instance.GameObject.Exists()) return _instance;
            var go = new GameObject(OBJECT_NAME);
            return go.AddComponent<CoroutineHolder>();
        }
    }

    protected override void OnCreate() => _instance = this;

    internal static void ResetStatics() => _instance = null;
}
