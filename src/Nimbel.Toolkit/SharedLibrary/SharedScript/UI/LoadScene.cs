/*
 * Takes a call to Load, or the object's creation, to a scene load by one of two paths. With
 * useTransition, Load builds a request for the Transition curtain and may hand it to
 * ManagedEnvironment to run as part of an environment switch. Otherwise it sets _timer and has
 * CoroutineHolder run Countdown, which loads the scene when the time is up.
 */
using System.Globalization;
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>Starts a scene load from a button or at creation, behind the curtain or after a plain countdown.</summary>
public sealed class LoadScene : Behaviour
{
    public string sceneToLoad = "";
    public bool sceneNameIsAnID;
    /// <summary>
    /// Used only when the curtain loads by name; a build index or the plain countdown loads the
    /// main scene alone.
    /// </summary>
    public string[] secondaryToLoad = [];
    public bool loadOnAwake;
    public bool useTransition = true;
    public bool switchEnvironment;
    public string environmentName = "";
    public int transitionSelect;
    public float delay;
    public bool transitionStayEnabled;

    [RuntimeOnly] private float _timer;
    [RuntimeOnly] private bool _abortLoading;
    [RuntimeOnly] private CoroutineHolder.Poolable? _countdown;

    protected override void OnCreate()
    {
        if (loadOnAwake) Load();
    }

    protected override void OnDestroyed() => _abortLoading = true;

    public void Load()
    {
        if (useTransition)
        {
            var curtain = Transition.Instance;
            if (curtain == null) return;
            curtain.SetTransition(transitionSelect);
            Action load;
            if (sceneNameIsAnID)
            {
                if (!int.TryParse(sceneToLoad, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
                {
                    Log.Warning($"LoadScene on {GameObject.Name}: '{sceneToLoad}' is not a build index");
                    return;
                }
                load = () => curtain.LoadSceneByID_Transition(id, null, delay, transitionStayEnabled);
            }
            else
            {
                var names = new List<string> { sceneToLoad };
                foreach (var s in secondaryToLoad ?? [])
                    if (!string.IsNullOrEmpty(s)) names.Add(s);
                var all = names.ToArray();
                load = () => curtain.LoadSceneByName_Transition(all, null, delay, transitionStayEnabled);
            }
            if (switchEnvironment) ManagedEnvironment.Instance.EnvironmentTransition(environmentName, load);
            else load();
            return;
        }
        _timer = delay;
        CoroutineHolder.HoldPoolable(_countdown ??= Countdown);
    }

    private bool Countdown()
    {
        // Subtracts before testing, so a delay of 0 loads on the first call; 0.05 with frames of
        // 0.02 s leaves 0.03, 0.01, then -0.01 and loads on the third.
        _timer -= Time.Delta;
        if (_abortLoading || IsDestroyed) return false;
        if (_timer > 0f) return true;
        // Text that is no number falls through to a load by name here, whereas the curtain path
        // warns and stops.
        if (sceneNameIsAnID && int.TryParse(sceneToLoad, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            GameEngine.Current.Scenes.LoadScene(id);
        else GameEngine.Current.Scenes.LoadScene(sceneToLoad);
        return false;
    }
}
