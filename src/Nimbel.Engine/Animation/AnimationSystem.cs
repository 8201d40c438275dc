namespace Nimbel.Engine;

/// <summary>
/// Steps every enabled state machine and simple player once per frame, in the simulate phase (after the
/// routines, before the after-all-updates callbacks), by the frame's scaled time. It runs before the other
/// simulated systems so that particles and physics see this frame's animated placements.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<AnimationPlayer?> _players = [];
    private int _holes;

    public override int Order => -100;

    /// <summary>Players stepped each frame (for tests and the trace).</summary>
    public int Count => _players.Count - _holes;

    internal void Add(AnimationPlayer p)
    {
        if (p.SystemSlot >= 0) return;
        p.SystemSlot = _players.Count;
        _players.Add(p);
    }

    internal void Remove(AnimationPlayer p)
    {
        if (p.SystemSlot < 0) return;
        _players[p.SystemSlot] = null;
        p.SystemSlot = -1;
        _holes++;
    }

    protected internal override void Simulate()
    {
        float dt = GameEngine.Current.Clock.Delta;
        // Players enabled by an event during the pass start next frame.
        int n = _players.Count;
        for (int i = 0; i < n; i++)
        {
            var p = _players[i];
            if (p == null || p.IsDestroyed) continue;
            try { p.Tick(dt); }
            catch (Exception e) { GameEngine.Report(e, p, "animation"); }
        }
        Compact();
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _players.Count; r++)
        {
            var p = _players[r];
            if (p == null) continue;
            _players[w] = p;
            p.SystemSlot = w;
            w++;
        }
        _players.RemoveRange(w, _players.Count - w);
        _holes = 0;
    }
}

/// <summary>
/// Base of the engine's animation components (<see cref="Animator"/>, <see cref="SimpleAnimation"/>):
/// stepped by the <see cref="AnimationSystem"/> while enabled and active, frozen otherwise.
/// </summary>
public abstract class AnimationPlayer : Behaviour
{
    private Pose? _pose;
    internal int SystemSlot = -1;
    /// <summary>Changes whenever playback is redirected (play, stop, disable), so that a pass in progress stops.</summary>
    private protected int Interrupts;

    private protected AnimationPlayer() { }

    internal abstract void Tick(float dt);

    private protected Pose Pose => _pose ??= new Pose(GameObject);

    /// <summary>The pose if one was made since the last <see cref="Rebind"/>; none otherwise.</summary>
    private protected Pose? BoundPose => _pose;

    /// <summary>Forgets how clips were bound to this object's children, so the next frame binds them again (after children were added or renamed).</summary>
    public void Rebind() => _pose = null;

    protected internal override void OnEnable() => GameEngine.Current.GetSystem<AnimationSystem>().Add(this);

    protected internal override void OnDisable()
    {
        Interrupts++;
        GameEngine.Current.FindSystem<AnimationSystem>()?.Remove(this);
    }

    /// <summary>
    /// Fires the clip's events crossed between two playback times in seconds (unwrapped: a looping clip at
    /// 2.5 lengths is in its third loop), each once per crossing, in time order. The start time itself is
    /// included when <paramref name="inclusive"/> (a state just entered). False when an event redirected
    /// playback, disabled or destroyed this player: the caller stops stepping.
    /// </summary>
    private protected bool FireEvents(ClipBinding binding, double from, double to, bool inclusive)
    {
        var clip = binding.Clip;
        var events = clip.Events;
        if (events.Count == 0 || to <= from) return true;
        int token = Interrupts;
        double len = clip.Length;
        if (!clip.Loop)
        {
            if (from > len) return true;
            for (int i = 0, count = 0; i < events.Count && count < MaxEventsPerStep; i++)
            {
                double t = events[i].Time;
                if ((t > from || (inclusive && t == from)) && t <= to)
                {
                    if (!FireOne(binding, i, token)) return false;
                    count++;
                }
            }
            return true;
        }
        // A clip that loops many times in one step (a tiny length, a huge speed, a long frame) fires only its
        // latest loops, and no step fires more than a fixed number of events: a frame always ends.
        double lastLoop = Math.Floor(to / len);
        double firstLoop = Math.Max(Math.Max(0, Math.Floor(from / len) - 1), lastLoop - (MaxLoopsPerStep - 1));
        int fired = 0;
        for (double k = firstLoop; k <= lastLoop; k++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                double t = k * len + events[i].Time;
                if (t > to) break;
                if (t > from || (inclusive && t == from))
                {
                    if (!FireOne(binding, i, token)) return false;
                    if (++fired >= MaxEventsPerStep) return true;
                }
            }
        }
        return true;
    }

    /// <summary>Most loops of one clip whose events fire in one step.</summary>
    public const int MaxLoopsPerStep = 16;
    /// <summary>Most events of one clip fired in one step.</summary>
    public const int MaxEventsPerStep = 256;

    private bool FireOne(ClipBinding binding, int index, int token)
    {
        binding.Fire(GameObject, index);
        return token == Interrupts && !IsDestroyed && Live;
    }
}
