using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel.Tools;

/// <summary>
/// The cloud playing by itself: an input device that looks at the world and answers with the same
/// events a child's hands would give (the "Move" stick and the "Action" button), passed on after those
/// of the device it wraps. It tours the ring section by section; at each stop it rains (snow over snow),
/// charges and releases a lightning strike and blows wind by racing across; when the tank runs low it
/// goes to the nearest water and waits there until the tank is full again.
/// </summary>
public sealed class Autoplay(IInputDevice inner) : IInputDevice
{
    public const string ACTION = "Action";
    public const string WATER_LAYER = "Water";

    public enum Step { Travel, Rain, Charge, Wind, Drink }

    // Below this share of the tank the cloud goes to drink; it drinks until this share.
    public float lowWater = 0.2f;
    public float fullWater = 0.95f;
    public float rainSeconds = 3f;
    public float windSeconds = 1.2f;

    private Step _step = Step.Travel;
    private float _stepStart;
    private int _section;
    private bool _actionHeld;
    private float _targetAngle = float.NaN;
    private float _windSign = 1f;

    /// <summary>What the cloud is doing now.</summary>
    public Step Current => _step;

    /// <summary>The section the tour is at (0 to 7, counter-clockwise from the top).</summary>
    public int Section => _section;

    /// <summary>Counts of what the cloud did, by kind: rains started, strikes, wind runs, drinks.</summary>
    public int Rains { get; private set; }
    public int Strikes { get; private set; }
    public int WindRuns { get; private set; }
    public int Drinks { get; private set; }

    public void Poll(int frame, List<RawEvent> events)
    {
        inner.Poll(frame, events);
        var cloud = Nimbel_Input.instance;
        if (!WorldPlacement.isAllLoaded) _waterAngles = null;
        if (cloud == null || !WorldPlacement.isAllLoaded || cloud.waterMaxCapacity <= 0) return;
        float now = Time.Elapsed;
        float water = cloud._currentCapacity / cloud.waterMaxCapacity;

        // A low tank interrupts anything but a strike being charged.
        if (_step is Step.Travel or Step.Rain && water < lowWater && !float.IsNaN(NearestWater(cloud.orientation)))
        {
            if (cloud.statut == Nimbel_Input.EStatut.raining) Tap(events);
            Go(Step.Drink, now);
        }

        switch (_step)
        {
            case Step.Travel:
                _targetAngle = SectionAngle(_section);
                if (Steer(cloud, events, _targetAngle))
                {
                    Stop(events);
                    Go(Step.Rain, now);
                    if (cloud.statut != Nimbel_Input.EStatut.raining) { Tap(events); Rains++; }
                }
                break;
            case Step.Rain:
                // Wander a little over the section so the rain reaches all of it.
                float wander = 15f * MathF.Sin((now - _stepStart) * 1.3f);
                Steer(cloud, events, SectionAngle(_section) + wander, exact: false);
                if (now - _stepStart >= rainSeconds || cloud.statut != Nimbel_Input.EStatut.raining)
                {
                    if (cloud.statut == Nimbel_Input.EStatut.raining) Tap(events);
                    Stop(events);
                    Go(Step.Charge, now);
                }
                break;
            case Step.Charge:
                if (!_actionHeld && cloud.statut is Nimbel_Input.EStatut.waiting or Nimbel_Input.EStatut.afk)
                {
                    events.Add(RawEvent.Action(ACTION, true));
                    _actionHeld = true;
                }
                else if (_actionHeld && now - _stepStart >= cloud.timeLoading + 0.3f)
                {
                    events.Add(RawEvent.Action(ACTION, false));
                    _actionHeld = false;
                    Strikes++;
                    Go(Step.Wind, now);
                    WindRuns++;
                }
                else if (!_actionHeld && now - _stepStart > 2f) Go(Step.Wind, now);
                break;
            case Step.Wind:
                // Racing across the section at full stick blows wind on what lies below.
                events.Add(RawEvent.Move(_windSign));
                if (now - _stepStart >= windSeconds)
                {
                    _windSign = -_windSign;
                    Stop(events);
                    _section = (_section + 1) % WorldPlacement.SECTION_QT;
                    Go(Step.Travel, now);
                }
                break;
            case Step.Drink:
                float pond = NearestWater(cloud.orientation);
                if (float.IsNaN(pond)) { Go(Step.Travel, now); break; }
                if (Steer(cloud, events, pond, tolerance: 2f))
                {
                    Stop(events);
                    if (cloud.statut == Nimbel_Input.EStatut.loading && _stepStart >= 0f) { Drinks++; _stepStart = -1f; }
                    if (water >= fullWater) Go(Step.Travel, now);
                }
                break;
        }
    }

    private void Go(Step step, float now)
    {
        _step = step;
        _stepStart = now;
    }

    private static void Tap(List<RawEvent> events)
    {
        events.Add(RawEvent.Action(ACTION, true));
        events.Add(RawEvent.Action(ACTION, false));
    }

    private static void Stop(List<RawEvent> events) => events.Add(RawEvent.Move(0f));

    /// <summary>The world angle at the middle of section <paramref name="i"/>.</summary>
    public static float SectionAngle(int i) => (90f + 45f * i) % 360f;

    // Turns the stick toward the target angle; true once the cloud is there and nearly still.
    private static bool Steer(Nimbel_Input cloud, List<RawEvent> events, float target, bool exact = true, float tolerance = 1.5f)
    {
        float delta = MathX.DeltaAngle(cloud.orientation, target);
        bool there = MathF.Abs(delta) <= tolerance;
        if (there && exact) return MathF.Abs(cloud.currentSpeed) < 2f || Settle(events);
        // A positive stick turns the cloud clockwise (toward smaller angles).
        float stick = MathX.Clamp(-delta / 25f, -1f, 1f);
        if (MathF.Abs(stick) < 0.15f) stick = 0.15f * MathF.Sign(stick);
        events.Add(RawEvent.Move(there ? 0f : stick));
        return there && !exact;
    }

    private static bool Settle(List<RawEvent> events)
    {
        events.Add(RawEvent.Move(0f));
        return false;
    }

    // The angle of the water surface nearest to the cloud, NaN when the world has none.
    private float NearestWater(float from)
    {
        if (_waterAngles == null)
        {
            // Water lies still: the world is looked over once, when it has been put together.
            int layer = Layers.NameToLayer(WATER_LAYER);
            _waterAngles = [];
            foreach (var go in GameEngine.Current.Scenes.AllObjects(false))
            {
                if (go.Layer != layer) continue;
                var p = go.Transform.Position;
                _waterAngles.Add((MathF.Atan2(p.Y, p.X) * MathX.Rad2Deg + 360f) % 360f);
            }
        }
        float best = float.NaN, bestDelta = float.MaxValue;
        foreach (float a in _waterAngles)
        {
            float d = MathF.Abs(MathX.DeltaAngle(from, a));
            if (d < bestDelta) { bestDelta = d; best = a; }
        }
        return best;
    }

    private List<float>? _waterAngles;
}
