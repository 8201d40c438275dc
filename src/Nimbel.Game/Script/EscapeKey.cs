using Nimbel.Engine;
using StudioLurvo.Tools;

namespace StudioLurvo.LurvoNimbel;

/// <summary>
/// The game's back button: a first press plays "Pressed" (a hint), a second within 3 seconds reloads the
/// game through the splash. It answers from the back-button stack and stays on it while enabled, so in
/// the game a back press is never left over to quit the app.
/// </summary>
public sealed class EscapeKey : IBackButtonRegister
{
    public const string TRIGGER_PRESSED = "Pressed";
    public const float DOUBLE_PRESS_TIME = 3f;
    public const int SPLASH_SCENE_INDEX = 0;

    public MyLoadScene? loadScene;
    public Animator? animator;
    public float lastExit = -1f;

    protected override void OnCreate() => AppShellTrace.Ensure();

    public override void ToResolve()
    {
        float now = Time.Elapsed;
        if (now <= lastExit + DOUBLE_PRESS_TIME) Reload();
        else
        {
            if (animator.Exists()) animator.SetTrigger(TRIGGER_PRESSED);
            lastExit = now;
        }
        if (IsActiveAndEnabled) Exit.Instance?.Add(this);
    }

    private void Reload()
    {
        var splash = loadScene.Exists() ? loadScene : MyLoadScene.instance;
        if (splash != null) splash.Reload();
        // Started straight in the game scene: the splash scene itself plays the reload.
        else GameEngine.Current.Scenes.LoadScene(SPLASH_SCENE_INDEX, LoadMode.Single);
    }

    protected override void OnDisable() => Leave();
}
