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

    /// <summary>Resource path of the optional <see cref="AudioPoolSetup"/>: how many sources to make with the pool.</summary>
    public const string SETUP_PATH = "Global/AudioPoolSetup";
    /// <summary>More of the cloud's own sounds than play at once: they follow it as its children.</summary>
    internal const int CloudSoundsAtOnce = 16;

    public static Template? audioReference;
    private static GlobalSoundEmmiter? _instance;

    private readonly List<AudioSource> _pool = [];
    private readonly Stack<SoundRelease> _freeReleases = new();
    // Sources made with the pool and not yet handed out: a new source is taken from here before one is made.
    private readonly Queue<AudioSource> _ahead = new();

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
        else if (GameEngine.Current.Content.Resource<AudioPoolSetup>(SETUP_PATH) is { sourcesMadeAhead: > 0 } setup)
            _instance!.MakeAhead(setup.sourcesMadeAhead);
        GameEngine.Current.TraceSource<SoundTrace>();
    }

    // Sources, release routines and their records for as many sounds at once, made with the pool so that
    // play makes none. The idle list stays as it would be: these are handed out only as new sources. A
    // template without a source is left to the first request, which reports it.
    private void MakeAhead(int count)
    {
        if (audioReference!.Root.GetComponent<AudioSource>() == null) return;
        _pool.EnsureCapacity(count);
        for (int i = 0; i < count; i++)
        {
            var go = World.Instantiate(audioReference.Root, Transform);
            go.SetActive(false);
            _ahead.Enqueue(go.GetComponent<AudioSource>()!);
            _freeReleases.Push(new SoundRelease(this));
        }
        GameEngine.Current.Routines.Reserve(count);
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
        pool.RunRoutine(pool.AutoRelease(source, loop, releaseCondition, whenSoundStop));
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
        while (_ahead.Count > 0)
        {
            var made = _ahead.Dequeue();
            if (made.IsDestroyed) continue;
            made.GameObject.SetActive(true);
            return made;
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
        var release = _freeReleases.Count > 0 ? _freeReleases.Pop() : new SoundRelease(this);
        release.Begin(source, updateCondition, whenSoundStop);
        return release;
    }

    /// <summary>
    /// The release routine of one sound, written out by hand so that its state, its waits and its
    /// condition delegate are made once and reused by every later sound: a request allocates nothing.
    /// </summary>
    private sealed class SoundRelease : IEnumerator
    {
        private readonly GlobalSoundEmmiter _pool;
        private readonly WaitSeconds _forClip = new(0f);
        private readonly WaitUntil _untilReleased;
        private AudioSource? _source;
        private AudioClip? _clip;
        private Func<AudioSource, bool>? _condition;
        private Action<int>? _whenStop;
        private int _step;

        public SoundRelease(GlobalSoundEmmiter pool)
        {
            _pool = pool;
            _untilReleased = new WaitUntil(MayRelease);
        }

        public object? Current { get; private set; }

        public void Begin(AudioSource source, Func<AudioSource, bool>? condition, Action<int>? whenStop)
        {
            _source = source;
            _condition = condition;
            _whenStop = whenStop;
            _clip = null;
            _step = 0;
            Current = null;
        }

        private bool MayRelease() => !_source.Exists() || _condition!(_source!);

        public bool MoveNext()
        {
            var source = _source!;
            if (_step == 0)
            {
                _step = 1;
                _clip = source.clip;
                if (_clip == null)
                {
                    // Nothing to play: hand the source straight back instead of leaving it out of the pool.
                    _pool.Release(source);
                    return Finish();
                }
                source.Play();
                // A loop without a condition has no way to end: it is released like a one-shot.
                if (_condition == null)
                {
                    _forClip.Seconds = _clip.Length;
                    Current = _forClip;
                }
                else Current = _untilReleased;
                return true;
            }
            if (_step != 1) return false;
            var clip = _clip!;
            var whenStop = _whenStop;
            // Destroyed with a parent while it played: nothing left to put back.
            if (!source.Exists()) return Finish();
            _pool.Release(source);
            whenStop?.Invoke(clip.InstanceId);
            return Finish();
        }

        /// <summary>Ends the routine and offers this record to the next sound.</summary>
        private bool Finish()
        {
            _step = 2;
            _source = null;
            _clip = null;
            _condition = null;
            _whenStop = null;
            Current = null;
            _pool._freeReleases.Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    private void Release(AudioSource source)
    {
        source.GameObject.SetActive(false);
        source.Transform.SetParent(Transform, worldPositionStays: true);
        _pool.Add(source);
    }
}

/// <summary>How the game's sound pool is made (resource "Global/AudioPoolSetup"; without it the pool grows on demand).</summary>
public sealed class AudioPoolSetup : DataAsset
{
    /// <summary>Sources made with the pool, handed out before new ones are made: as many as play has sounding at once.</summary>
    public int sourcesMadeAhead;
}
