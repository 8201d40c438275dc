using System.Collections;
using System.Numerics;
using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>
/// A world behaviour updated by the scheduler: every frame wherever it is (<see cref="UpdateMode.AllQuater"/>),
/// or only while its eighth of the ring is in the camera's window of three sectors
/// (<see cref="UpdateMode.PerQuater"/>). In a scene without world generation it updates itself.
/// </summary>
public abstract class MonoLurvo : Behaviour
{
    public enum UpdateMode
    {
        /// <summary>Never updated by the scheduler.</summary>
        None = 0,
        /// <summary>Updated, and enabled, only while its sector is in the camera's window.</summary>
        PerQuater = 1,
        /// <summary>Updated every frame.</summary>
        AllQuater = 2,
    }

    public const int QUATER_COUNT = 8;

    /// <summary>Each subclass picks its mode in code.</summary>
    protected UpdateMode _updateMode = UpdateMode.None;

    /// <summary>The sector 0..7 of the behaviour's position, fixed by the delayed start; -1 before.</summary>
    protected int _quaterID = -1;

    // Shared by every scheduled behaviour for the whole process; made at the first enabling.
    private static List<MonoLurvo>? _ours;
    private static List<MonoLurvo> _toUpdate = [];
    private static List<MonoLurvo>[] _updatePerQuater = NewSectorLists();

    /// <summary>The one end-of-frame wait every routine of the scheduler reuses.</summary>
    protected static WaitEndOfFrame endOfFrame = WaitEndOfFrame.Instance;

    private bool _inOurs;
    private bool _delayStarted;
    // The scheduler list this behaviour was entered in, so it is entered once and removed from the right one.
    private List<MonoLurvo>? _list;
    private int _updatedFrame = -1;

    public UpdateMode Mode => _updateMode;
    public int QuaterID => _quaterID;

    /// <summary>The behaviour's per-frame work.</summary>
    public abstract void MyUpdate();

    /// <summary>
    /// The deferred start, once the world is ready. Overrides do their own set-up, set <see cref="_updateMode"/>
    /// if they choose it here, and call this last: it fixes the sector and enters the behaviour in its list.
    /// </summary>
    public virtual void DelayStart()
    {
        EnsureShared();
        if (_list != null) return;
        _quaterID = QuaterOf(Transform.Position);
        _list = _updateMode switch
        {
            UpdateMode.AllQuater => _toUpdate,
            UpdateMode.PerQuater => _updatePerQuater[_quaterID],
            _ => null,
        };
        _list?.Add(this);
    }

    protected override void OnEnable()
    {
        EnsureShared();
        if (_inOurs) return;
        _inOurs = true;
        _ours!.Add(this);
    }

    protected override void OnStart()
    {
        bool hasWorld = WorldPlacement.instance.Exists();
        if (!hasWorld || WorldPlacement.isAllLoaded) RunDelayStart();
        if (_updateMode != UpdateMode.None && !hasWorld) StartRoutine(LocalUpdate());
    }

    protected override void OnDestroyed()
    {
        if (_inOurs)
        {
            _ours?.Remove(this);
            _inOurs = false;
        }
        _list?.Remove(this);
        _list = null;
    }

    // The world's loaded flag keeps its value from the previous world until the next generation clears
    // it, so a behaviour can see it raised on its first frame and then be started again by the manager.
    private void RunDelayStart()
    {
        if (_delayStarted) return;
        _delayStarted = true;
        DelayStart();
    }

    private IEnumerator LocalUpdate()
    {
        while (Enabled)
        {
            Tick(Time.Frame);
            yield return endOfFrame;
        }
    }

    // At most one update per frame, whichever of the pass and the local routine comes first.
    private void Tick(int frame)
    {
        if (_updatedFrame == frame) return;
        _updatedFrame = frame;
        try { MyUpdate(); }
        catch (Exception e)
        {
            // One faulty behaviour must not end the pass that updates all the others.
            Log.Exception(e, $"{GetType().Name} on {GameObject.HierarchyPath()} failed in update");
        }
    }

    /// <summary>Sector 0..7 of a world position: sector 0 is centred on the top of the ring, numbers grow clockwise.</summary>
    public static int QuaterOf(Vector3 position) => QuaterOfAngle(MathF.Atan2(position.Y, position.X) * 57.29578f);

    /// <summary>
    /// The sector of a position that moves a little each frame (a walker), worked out by <see cref="QuaterOf"/>
    /// only near a sector's edge: well inside the sector found last (further than a hundredth of a degree
    /// from both edges, a hundred times what the rounding of the angle and the remainders can reach) the
    /// answer cannot differ, and two cross products tell it without an arctangent.
    /// </summary>
    internal struct KnownQuater
    {
        // sin(0.01°): the margin, as a share of the distance from the centre.
        private const float Margin = 1.745329e-4f;
        private static readonly Vector2[] Edges = MakeEdges();
        private int _quater;
        private bool _known;

        public int Of(Vector3 position)
        {
            if (_known)
            {
                // Sector q spans from the edge at 67.5° - 45°q to the one at 112.5° - 45°q.
                var a = Edges[_quater];
                var b = Edges[(_quater + 7) & 7];
                float fromA = a.X * position.Y - a.Y * position.X;
                float toB = position.X * b.Y - position.Y * b.X;
                float m = Margin * Margin * (position.X * position.X + position.Y * position.Y);
                if (fromA > 0f && toB > 0f && fromA * fromA > m && toB * toB > m) return _quater;
            }
            _quater = QuaterOf(position);
            _known = true;
            return _quater;
        }

        private static Vector2[] MakeEdges()
        {
            var edges = new Vector2[QUATER_COUNT];
            for (int q = 0; q < QUATER_COUNT; q++)
            {
                double r = (67.5 - 45.0 * q) * Math.PI / 180.0;
                edges[q] = new Vector2((float)Math.Cos(r), (float)Math.Sin(r));
            }
            return edges;
        }
    }

    /// <summary>Sector of a position at <paramref name="theta"/> degrees from the X axis toward Y, in [-180, 180].</summary>
    internal static int QuaterOfAngle(float theta)
    {
        // (theta + 247.5) % 360 / 45 % 8, without the two float remainders (each a library call, asked by
        // every walker every frame): over [0, 720) the first is one exact subtraction at most (a difference
        // of numbers within a factor of two of each other is exact), and the second is needed only if the
        // quotient's rounding reaches 8.
        float x = theta + 247.5f;
        float r = x >= 0f && x < 720f ? (x >= 360f ? x - 360f : x) : x % 360f;
        float u = r / 45f;
        if (u >= 8f) u %= 8f;
        return (int)MathF.Floor(8f - u) % QUATER_COUNT;
    }

    private static void EnsureShared()
    {
        if (_ours != null) return;
        endOfFrame = WaitEndOfFrame.Instance;
        _ours = [];
        _toUpdate = [];
        _updatePerQuater = NewSectorLists();
    }

    private static List<MonoLurvo>[] NewSectorLists()
    {
        var lists = new List<MonoLurvo>[QUATER_COUNT];
        for (int i = 0; i < lists.Length; i++) lists[i] = [];
        return lists;
    }

    internal static IReadOnlyList<MonoLurvo> Ours => (IReadOnlyList<MonoLurvo>?)_ours ?? [];
    internal static IReadOnlyList<MonoLurvo> ToUpdate => _toUpdate;
    internal static IReadOnlyList<MonoLurvo> PerQuaterList(int quater) => _updatePerQuater[quater];

    internal static void ResetStatics()
    {
        _ours = null;
        _toUpdate = [];
        _updatePerQuater = NewSectorLists();
        MonoLurvoManager.Reset();
    }

    /// <summary>Runs the scheduled updates once per frame, at the end of the frame, once the world is generated.</summary>
    public static class MonoLurvoManager
    {
        /// <summary>The camera sector seen by the previous pass; -1 before the first pass.</summary>
        public static int lastLurvoQuater = -1;

        private static Routine? _pass;
        private static bool _everySector;
        private static bool _stopped;

        /// <summary>
        /// Keeps every sector enabled and updated, as if there were no window: the baseline against which
        /// the window's saving is measured. Turning it off lays the camera's window again.
        /// </summary>
        internal static bool EverySector
        {
            get => _everySector;
            set
            {
                if (_everySector == value) return;
                _everySector = value;
                if (value) SetEverySector(true);
                else LaySectorsAgain();
            }
        }

        /// <summary>
        /// Runs no scheduled update and keeps every sector switched off: the frame without the scheduled
        /// behaviours' work, the floor under both sides of the window's figure. Turning it off lays the
        /// camera's window again.
        /// </summary>
        internal static bool Stopped
        {
            get => _stopped;
            set
            {
                if (_stopped == value) return;
                _stopped = value;
                if (value) SetEverySector(false);
                else LaySectorsAgain();
            }
        }

        private static void SetEverySector(bool enabled)
        {
            for (int q = 0; q < QUATER_COUNT; q++) SetQuater(q, enabled);
        }

        // After a measuring mode ends: every sector on, or the camera's window laid again.
        private static void LaySectorsAgain()
        {
            if (lastLurvoQuater == -1) return;
            if (_everySector) { SetEverySector(true); return; }
            // A jump of four sectors away and back lays the whole window round the camera.
            int c = lastLurvoQuater;
            SwitchWindow((c + 4) % QUATER_COUNT, c);
        }

        /// <summary>
        /// Called once per world by world generation, after every section is loaded: runs every delayed
        /// start, opens the window of sectors 7, 0 and 1, and starts the pass (its first pass runs at once).
        /// </summary>
        public static void Start()
        {
            EnsureShared();
            lastLurvoQuater = -1;
            var ours = _ours!;
            for (int i = 0; i < ours.Count; i++)
            {
                var b = ours[i];
                b.RunDelayStart();
                if (b._updateMode == UpdateMode.PerQuater) b.Enabled = false;
            }
            SetQuater(7, true);
            SetQuater(0, true);
            SetQuater(1, true);
            // A second world on a holder that still lives would otherwise run two passes.
            if (_pass is { IsDone: false }) GameEngine.Current.Routines.Stop(_pass);
            _pass = CoroutineHolder.instance.StartRoutine(Pass());
        }

        private static IEnumerator Pass()
        {
            while (true)
            {
                if (_stopped)
                {
                    lastLurvoQuater = CameraPosition.quater;
                    yield return endOfFrame;
                    continue;
                }
                int frame = Time.Frame;
                for (int i = 0; i < _toUpdate.Count; i++)
                {
                    var b = _toUpdate[i];
                    if (b.IsActiveAndEnabled) b.Tick(frame);
                }
                int c = CameraPosition.quater;
                int l = lastLurvoQuater;
                if (_everySector)
                {
                    lastLurvoQuater = c;
                    for (int q = 0; q < QUATER_COUNT; q++) UpdateQuater(q, frame);
                    yield return endOfFrame;
                    continue;
                }
                if (c != l && l != -1) SwitchWindow(l, c);
                lastLurvoQuater = c;
                UpdateQuater((c + 7) % QUATER_COUNT, frame);
                UpdateQuater(c, frame);
                UpdateQuater((c + 1) % QUATER_COUNT, frame);
                yield return endOfFrame;
            }
        }

        private static void SwitchWindow(int l, int c)
        {
            int step = (c - l + QUATER_COUNT) % QUATER_COUNT;
            if (step == 1 || step == QUATER_COUNT - 1)
            {
                // One sector: the one that leaves the window goes off, the one that enters goes on.
                SetQuater((2 * l - c + QUATER_COUNT) % QUATER_COUNT, false);
                SetQuater((2 * c - l + QUATER_COUNT) % QUATER_COUNT, true);
                return;
            }
            // A jump: the two formulas would switch the wrong sectors, so the whole window is laid again.
            for (int q = 0; q < QUATER_COUNT; q++)
            {
                int d = (q - c + QUATER_COUNT) % QUATER_COUNT;
                if (d != 0 && d != 1 && d != QUATER_COUNT - 1) SetQuater(q, false);
            }
            SetQuater((c + 7) % QUATER_COUNT, true);
            SetQuater(c, true);
            SetQuater((c + 1) % QUATER_COUNT, true);
        }

        private static void SetQuater(int quater, bool enabled)
        {
            var list = _updatePerQuater[quater];
            for (int i = 0; i < list.Count; i++) list[i].Enabled = enabled;
        }

        private static void UpdateQuater(int quater, int frame)
        {
            var list = _updatePerQuater[quater];
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (b.IsActiveAndEnabled) b.Tick(frame);
            }
        }

        /// <summary>
        /// Whether a sector is in the window of the last pass: every sector when no pass runs yet, when
        /// the pass has not seen the camera, or when every sector is kept on.
        /// </summary>
        public static bool InWindow(int quater)
        {
            int c = lastLurvoQuater;
            if (_everySector || c < 0 || !PassRunning) return true;
            int d = (quater - c + QUATER_COUNT) % QUATER_COUNT;
            return d == 0 || d == 1 || d == QUATER_COUNT - 1;
        }

        internal static bool PassRunning => _pass is { IsDone: false };

        internal static void Reset()
        {
            lastLurvoQuater = -1;
            _pass = null;
            _everySector = false;
            _stopped = false;
        }
    }
}
