using System.Collections;
using System.Numerics;
using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>
/// The one pool of audio sources every game sound is played through. The holder "@AudioPool" is made on
/// the first request of a scene; sources are copied from the template "Global/AudioPool", handed out
/// first in, first out, and put back by a routine on the holder when their sound is over.
/// </summary>
public sealed class GlobalSoundEmmiter : Behaviour
{
    public static readonly string RESOURCE_PATH = "Global/AudioPool";
    public const string HOLDER_NAME = "@AudioPool";

    public static Template? audioReference;
    private static GlobalSoundEmmiter? _instance;

    private readonly List<AudioSource> _pool = [];

    /// <summary>The live pool, if any.</summary>
    internal static GlobalSoundEmmiter? instance => _instance.OrNull();

    /// <summary>The idle sources, next one first.</summary>
    internal IReadOnlyList<AudioSource> idle => _pool;

    protected override void OnCreate()
    {
        _instance = this;
        _pool.Clear();
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    internal static void ResetStatics()
    {
        _instance = null;
        audioReference = null;
    }

    /// <summary>Makes sure a live pool exists in the current scene.</summary>
    public static void Init()
    {
        if (_instance.Exists()) return;
        var holder = new GameObject(HOLDER_NAME);
        holder.AddComponent<GlobalSoundEmmiter>();
        audioReference = GameEngine.Current.Content.Resource<Template>(RESOURCE_PATH);
        if (audioReference == null) Log.Error($"GlobalSoundEmmiter: no audio source template at {RESOURCE_PATH}; sounds cannot play");
        GameEngine.Current.TraceSource<SoundTrace>();
    }

    /// <summary>
    /// Plays <paramref name="clip"/> on a pooled source at <paramref name="position"/> (world, or local under
    /// <paramref name="parent"/>). A one-shot is released after the clip's length; a loop, or a sound given
    /// <paramref name="releaseCondition"/>, once the condition answers true. <paramref name="whenSoundStop"/>
    /// gets the clip's instance identifier after the source is back in the pool.
    /// </summary>
    public static AudioSource? PlaySound(AudioClip? clip, Vector3 position, float pitch, Func<AudioSource, bool>? releaseCondition = null,
        bool loop = false, Action<int>? whenSoundStop = null, Transform? parent = null)
    {
        Init();
        var pool = _instance!;
        var source = pool.GetAudioSource();
        if (source == null) return null;

        source.clip = clip;
        source.pitch = pitch;
        source.loop = loop;
        if (parent.Exists())
        {
            source.Transform.SetParent(parent, worldPositionStays: false);
            source.Transform.LocalPosition = position;
        }
        else
        {
            source.Transform.Position = position;
        }
        pool.StartRoutine(pool.AutoRelease(source, loop, releaseCondition, whenSoundStop));
        return source;
    }

    /// <summary>An idle source, or a new one copied from the template; none when the template is missing.</summary>
    public AudioSource? GetAudioSource()
    {
        if (_pool.Count > 0)
        {
            var reused = _pool[0];
            _pool.RemoveAt(0);
            reused.GameObject.SetActive(true);
            return reused;
        }
        if (audioReference == null) return null;
        var go = World.Instantiate(audioReference.Root, Transform);
        go.SetActive(true);
        var source = go.GetComponent<AudioSource>();
        if (source == null)
        {
            Log.Error($"GlobalSoundEmmiter: the template {RESOURCE_PATH} has no AudioSource on its root");
            World.Destroy(go);
        }
        return source;
    }

    /// <summary>Plays the source's clip and gives the source back to the pool when the sound is over.</summary>
    public IEnumerator AutoRelease(AudioSource source, bool loop, Func<AudioSource, bool>? updateCondition, Action<int>? whenSoundStop)
    {
        var clip = source.clip;
        if (clip == null)
        {
            // Nothing to play: hand the source straight back instead of leaving it out of the pool.
            Release(source);
            yield break;
        }
        source.Play();
        // A loop without a condition has no way to end: it is released like a one-shot.
        if (updateCondition == null) yield return new WaitSeconds(clip.Length);
        else yield return new WaitUntil(() => !source.Exists() || updateCondition(source));

        // Destroyed with a parent while it played: nothing left to put back.
        if (!source.Exists()) yield break;
        Release(source);
        whenSoundStop?.Invoke(clip.InstanceId);
    }

    private void Release(AudioSource source)
    {
        source.GameObject.SetActive(false);
        source.Transform.SetParent(Transform, worldPositionStays: true);
        _pool.Add(source);
    }
}
