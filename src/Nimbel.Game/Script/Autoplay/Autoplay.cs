using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel.Tools;

/// <summary>
/// The cloud playing by itself: an input device that looks at the world and answers with the same
/// events a child's hands would give (the "Move" stick and the "Action" button), passed on after those
/// of the device it wraps. It goes to the win check nearest to it that has not won yet and gives the
/// objects still waiting what their state machines wait for: rain (snow over snow), a strike, a gust of
/// wind, or simply time. It drinks at the nearest water when its tank runs low and lets go of the
/// controls once the victory has started.
/// </summary>
public sealed class Autoplay(IInputDevice inner) : IInputDevice
{
    public const string ACTION = "Action";
    public const string WATER_LAYER = "Water";

    public enum Step { Travel, Rain, Charge, Wind, Drink, Wait, Done }

    // Below this share of the tank the cloud goes to drink; it drinks until this share.
    public float lowWater = 0.2f;
    public float fullWater = 0.95f;
    // How far from an object a wind run starts and ends, in degrees of the ring.
    public float windRunUp = 12f;
    // After a strike the cloud waits this long for the struck object to answer before choosing again.
    public float strikeSettle = 0.6f;

    private Step _step = Step.Travel;
    private float _stepStart;
    private int _section;
    private bool _actionHeld;
    private float _windSign = 1f;
    private bool _windRunning;
    private Task _task;

    /// <summary>What the cloud is doing now.</summary>
    public Step Current => _step;

    /// <summary>The section of the object the cloud works on (0 to 7, counter-clockwise from the top).</summary>
    public int Section => _section;

    /// <summary>True once the victory has started: the cloud has let go of the controls.</summary>
    public bool Finished => _step == Step.Done;

    /// <summary>Counts of what the cloud did, by kind: rains started (snow included), snows, strikes, wind runs, drinks.</summary>
    public int Rains { get; private set; }
    public int Snows { get; private set; }
    public int Strikes { get; private set; }
    public int WindRuns { get; private set; }
    public int Drinks { get; private set; }

    // One thing to do: give an object the weather kind its state machine waits for.
    private readonly record struct Task(AnimatorLinker? linker, AnimatorLinker.ELookingFor kind, float angle);

    public void Poll(int frame, List<RawEvent> events)
    {
        inner.Poll(frame, events);
        var cloud = Nimbel_Input.instance;
        if (!WorldPlacement.isAllLoaded)
        {
            _waterAngles = null;
            _checks = null;
        }
        if (cloud == null || !WorldPlacement.isAllLoaded || cloud.waterMaxCapacity <= 0 || _step == Step.Done) return;
        // The world is looked over once, as soon as it is put together, so that play itself makes nothing.
        _waterAngles ??= WaterAngles();
        _checks ??= GameEngine.Current.Scenes.AllObjects(false).SelectMany(o => o.GetComponents<CheckAnimation>())
            .Where(c => c.usedByGlobalWin).ToList();
        float now = Time.Elapsed;
        float water = cloud._currentCapacity / cloud.waterMaxCapacity;
        bool raining = cloud.statut == Nimbel_Input.EStatut.raining;
        bool tapping = Tapping(now);

        if (Victory.hasStarted)
        {
            Stop(events);
            if (tapping) return;
            if (raining) Tap(events);
            if (_actionHeld) events.Add(RawEvent.Action(ACTION, false));
            _actionHeld = false;
            Stop(events);
            Go(Step.Done, now);
            return;
        }

        // A strike being charged or just released is seen through before anything else.
        if (_step == Step.Charge)
        {
            Charge(cloud, events, now);
            return;
        }
        if (_step == Step.Wait && now - _stepStart < strikeSettle) return;

        // A low tank sends the cloud to drink, unless there is no water in the world.
        if (_step != Step.Drink && water < lowWater && !float.IsNaN(NearestWater(cloud.orientation)))
        {
            if (raining && !tapping) Tap(events);
            _windRunning = false;
            Go(Step.Drink, now);
        }
        if (_step == Step.Drink)
        {
            Drink(cloud, events, now, water);
            return;
        }

        _task = NextTask(cloud);
        if (_task.linker == null)
        {
            // Nothing to do that the cloud can give: wait where it is.
            if (raining && !tapping) Tap(events);
            Stop(events);
            Go(Step.Travel, now);
            return;
        }
        _section = SectionOf(_task.angle);
        bool wantsRain = _task.kind is AnimatorLinker.ELookingFor.water or AnimatorLinker.ELookingFor.snow;
        bool wrongFall = raining && cloud.isRainingSnow != (_task.kind == AnimatorLinker.ELookingFor.snow);
        if (raining && !tapping && (!wantsRain || wrongFall || MathF.Abs(MathX.DeltaAngle(cloud.orientation, _task.angle)) > 6f)) Tap(events);
        if (_task.kind != AnimatorLinker.ELookingFor.wind) _windRunning = false;

        switch (_task.kind)
        {
            case AnimatorLinker.ELookingFor.water:
            case AnimatorLinker.ELookingFor.snow:
                if (_step != Step.Rain) Go(Step.Rain, now);
                // Sway a little over the object so that the rain reaches all of it.
                float sway = 2.5f * MathF.Sin((now - _stepStart) * 2f);
                bool there = Steer(cloud, events, _task.angle + sway, exact: false, tolerance: 3.5f);
                if (there && !raining && !tapping)
                {
                    Tap(events);
                    if (_task.kind == AnimatorLinker.ELookingFor.snow) Snows++;
                    Rains++;
                }
                break;
            case AnimatorLinker.ELookingFor.strike:
                if (Steer(cloud, events, _task.angle, tolerance: 0.6f) && !raining && !tapping
                    && cloud.statut is Nimbel_Input.EStatut.waiting or Nimbel_Input.EStatut.afk)
                {
                    events.Add(RawEvent.Action(ACTION, true));
                    _actionHeld = true;
                    Go(Step.Charge, now);
                }
                else if (_step != Step.Travel) Go(Step.Travel, now);
                break;
            case AnimatorLinker.ELookingFor.wind:
                Wind(cloud, events, now);
                break;
            default:
                // Time passes by itself, but only near the camera: the cloud keeps the object in view.
                if (_step != Step.Wait) Go(Step.Wait, now - strikeSettle);
                Steer(cloud, events, _task.angle, exact: false, tolerance: 10f);
                break;
        }
    }

    private void Charge(Nimbel_Input cloud, List<RawEvent> events, float now)
    {
        Stop(events);
        if (_actionHeld && now - _stepStart >= cloud.timeLoading + 0.3f)
        {
            events.Add(RawEvent.Action(ACTION, false));
            _actionHeld = false;
            Strikes++;
            Go(Step.Wait, now);
        }
        else if (!_actionHeld) Go(Step.Travel, now);
    }

    private void Wind(Nimbel_Input cloud, List<RawEvent> events, float now)
    {
        float delta = MathX.DeltaAngle(_task.angle, cloud.orientation);
        if (!_windRunning)
        {
            // Run up to one side, then race across the object at full stick.
            if (_step != Step.Wind) { Go(Step.Wind, now); _windSign = delta >= 0f ? 1f : -1f; }
            if (Steer(cloud, events, _task.angle + _windSign * windRunUp, tolerance: 2f))
            {
                _windRunning = true;
                WindRuns++;
            }
            return;
        }
        // A positive stick turns the cloud clockwise, toward smaller angles: away from the side it ran up on.
        events.Add(RawEvent.Move(_windSign));
        if (_windSign * delta <= -windRunUp)
        {
            _windRunning = false;
            _windSign = -_windSign;
            Stop(events);
        }
    }

    private void Drink(Nimbel_Input cloud, List<RawEvent> events, float now, float water)
    {
        float pond = NearestWater(cloud.orientation);
        if (float.IsNaN(pond)) { Go(Step.Travel, now); return; }
        if (Steer(cloud, events, pond, tolerance: 2f))
        {
            Stop(events);
            if (cloud.statut == Nimbel_Input.EStatut.loading && _stepStart >= 0f) { Drinks++; _stepStart = -1f; }
            if (water >= fullWater) Go(Step.Travel, now);
        }
    }

    // ---- what to do next ----

    // Of the win checks still waiting, the one with a waiting object nearest to the cloud; in it, the
    // steps that lead on to another step first (a tree is struck before it can be saved by rain), then
    // rain and snow, time, wind, and last the strikes that end in a satisfied state, so that a strike
    // lands when the rain no longer has to fall near it; the nearest of a kind first.
    private Task NextTask(Nimbel_Input cloud)
    {
        CheckAnimation? nearest = null;
        float nearestDelta = float.MaxValue;
        foreach (var check in _checks!)
        {
            if (!Pending(check)) continue;
            foreach (var link in check.animatorsToCheck)
            {
                if (Satisfied(link) || !Plan(cloud, link, out var t)) continue;
                float d = MathF.Abs(MathX.DeltaAngle(cloud.orientation, t.angle));
                if (d < nearestDelta) { nearestDelta = d; nearest = check; }
            }
        }
        if (nearest == null) return default;
        Task best = default;
        int bestRank = int.MaxValue;
        float bestDelta = float.MaxValue;
        foreach (var link in nearest.animatorsToCheck)
        {
            if (Satisfied(link) || !Plan(cloud, link, out var t, out bool final)) continue;
            int rank = !final ? 0 : t.kind switch
            {
                AnimatorLinker.ELookingFor.water or AnimatorLinker.ELookingFor.snow => 1,
                AnimatorLinker.ELookingFor.time => 2,
                AnimatorLinker.ELookingFor.wind => 3,
                _ => 4,
            };
            float d = MathF.Abs(MathX.DeltaAngle(cloud.orientation, t.angle));
            if (rank < bestRank || (rank == bestRank && d < bestDelta)) { best = t; bestRank = rank; bestDelta = d; }
        }
        return best;
    }

    private static bool Pending(CheckAnimation check) =>
        check.Exists() && !check.wasTrigger && check.animatorsToCheck != null && check.animatorsToCheck.Length > 0;

    private static bool Satisfied(CheckAnimation.AnimatorLink? link) =>
        link?.linker == null || !link.linker.Exists() || (link.linker.winStates.TryGetValue(link.id, out var s) && s.isInWinState);

    private bool Plan(Nimbel_Input cloud, CheckAnimation.AnimatorLink link, out Task task) => Plan(cloud, link, out task, out _);

    // The first step of the shortest way, through the object's reactive table, from its state to one
    // of the link's states; weather the cloud cannot give there (rain over snow, snow elsewhere, fire) is
    // no way. False when there is none.
    private bool Plan(Nimbel_Input cloud, CheckAnimation.AnimatorLink link, out Task task, out bool final)
    {
        task = default;
        final = false;
        var linker = link.linker!;
        if (!linker.GameObject.ActiveInHierarchy) return false;
        var states = linker.myAnimator;
        int from = linker.currentAnimatorStateID;
        if (states == null || from < 0 || from >= states.Count) return false;
        var p = linker.Transform.Position;
        float angle = (MathF.Atan2(p.Y, p.X) * MathX.Rad2Deg + 360f) % 360f;
        bool snowy = cloud.sectionSnow.Contains(SectionOf(angle));

        _valid.Clear();
        foreach (var name in link.validAnimation) _valid.Add(Animator.StringToHash(name));
        _seen.Clear();
        _queue.Clear();
        _seen.Add(from);
        _queue.Enqueue((from, AnimatorLinker.ELookingFor.time, -1));
        while (_queue.Count > 0)
        {
            var (at, firstKind, firstTo) = _queue.Dequeue();
            foreach (var c in states[at].conditions)
            {
                if (c.lookingFor == AnimatorLinker.ELookingFor.fire) continue;
                if (c.lookingFor == AnimatorLinker.ELookingFor.water && snowy) continue;
                if (c.lookingFor == AnimatorLinker.ELookingFor.snow && !snowy) continue;
                int to = IndexOfState(states, c.hashNameTo);
                if (to < 0 || !_seen.Add(to)) continue;
                var kind = firstTo < 0 ? c.lookingFor : firstKind;
                int next = firstTo < 0 ? to : firstTo;
                if (_valid.Contains(c.hashNameTo))
                {
                    task = new Task(linker, kind, angle);
                    final = next == to;
                    return true;
                }
                _queue.Enqueue((to, kind, next));
            }
        }
        return false;
    }

    // A loop, not FindIndex with a lambda: the lambda would capture the condition, a new closure each time.
    private static int IndexOfState(List<AnimatorLinker.MyAnimatorState> states, int hash)
    {
        for (int i = 0; i < states.Count; i++)
            if (states[i] != null && states[i].shortNameHash == hash) return i;
        return -1;
    }

    private readonly HashSet<int> _valid = [];
    private readonly HashSet<int> _seen = [];
    private readonly Queue<(int at, AnimatorLinker.ELookingFor kind, int firstTo)> _queue = new();
    private List<CheckAnimation>? _checks;

    /// <summary>The section (0 to 7, counter-clockwise from the top) that holds a world angle.</summary>
    public static int SectionOf(float angle) => ((int)MathF.Floor(angle - 90f + 360f + 22.5f) % 360) / 45;

    // A tap's release reaches the cloud a frame after its press, so the rain starts or stops a little
    // later: the cloud is not judged (nor tapped again) until then.
    private bool Tapping(float now) => now - _tapAt < 0.15f;
    private float _tapAt = float.NegativeInfinity;

    private void Go(Step step, float now)
    {
        _step = step;
        _stepStart = now;
    }

    private void Tap(List<RawEvent> events)
    {
        _tapAt = Time.Elapsed;
        events.Add(RawEvent.Action(ACTION, true));
        events.Add(RawEvent.Action(ACTION, false));
    }

    private static void Stop(List<RawEvent> events) => events.Add(RawEvent.Move(0f));

    /// <summary>The world angle at the middle of section <paramref name="i"/>.</summary>
    public static float SectionAngle(int i) => (90f + 45f * i) % 360f;

    // Turns the stick toward the target angle; true once the cloud is there (and, when exact, nearly still).
    private static bool Steer(Nimbel_Input cloud, List<RawEvent> events, float target, bool exact = true, float tolerance = 1.5f)
    {
        float delta = MathX.DeltaAngle(cloud.orientation, target);
        bool there = MathF.Abs(delta) <= tolerance;
        if (there && exact) return MathF.Abs(cloud.currentSpeed) < 2f || Settle(events);
        // A positive stick turns the cloud clockwise (toward smaller angles).
        float stick = MathX.Clamp(-delta / 25f, -1f, 1f);
        if (MathF.Abs(stick) < 0.15f) stick = 0.15f * MathF.Sign(stick);
        events.Add(RawEvent.Move(there ? 0f : stick));
        return there;
    }

    private static bool Settle(List<RawEvent> events)
    {
        events.Add(RawEvent.Move(0f));
        return false;
    }

    // The angle of the water surface nearest to the cloud, NaN when the world has none.
    private float NearestWater(float from)
    {
        float best = float.NaN, bestDelta = float.MaxValue;
        foreach (float a in _waterAngles!)
        {
            float d = MathF.Abs(MathX.DeltaAngle(from, a));
            if (d < bestDelta) { bestDelta = d; best = a; }
        }
        return best;
    }

    // Water lies still: its angles are taken once, when the world has been put together.
    private static List<float> WaterAngles()
    {
        int layer = Layers.NameToLayer(WATER_LAYER);
        var angles = new List<float>();
        foreach (var go in GameEngine.Current.Scenes.AllObjects(false))
        {
            if (go.Layer != layer) continue;
            var p = go.Transform.Position;
            angles.Add((MathF.Atan2(p.Y, p.X) * MathX.Rad2Deg + 360f) % 360f);
        }
        return angles;
    }

    private List<float>? _waterAngles;
}
