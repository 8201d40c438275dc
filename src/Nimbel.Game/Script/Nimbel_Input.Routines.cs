using System.Collections;
using System.Numerics;
using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>
/// The cloud's colour and strike routines, written out by hand and kept: a rain stop, a charge or a
/// strike restarts them in place, so busy play makes no garbage.
/// </summary>
public sealed partial class Nimbel_Input
{
    private RainTransitionRoutine? _rainTransition;
    private SkyColorRoutine? _skyColor;
    // A strike's flash outlives the next strike only if strikes come closer than its time; a few suffice.
    private readonly Stack<AutoDisableRoutine> _freeAutoDisables = new(2);
    // The empty tank's colour change takes this delegate, made once.
    private Action<Color>? _updateColors;

    // The routines and the records they restart in are made with the cloud, not at its first rain or strike.
    private void MakeRoutinesAhead()
    {
        _rainTransition ??= new RainTransitionRoutine(this);
        _skyColor ??= new SkyColorRoutine(this);
        while (_freeAutoDisables.Count < 2) _freeAutoDisables.Push(new AutoDisableRoutine(this));
        _rainEffect ??= Routine.NewRecord();
        _changeSkyColor ??= Routine.NewRecord();
        _updateColors ??= UpdateColors;
        _completeLoopEnds ??= _ => _statut != EStatut.lightning;
        _stopSound ??= StopSound;
        // The empty tank's colour change: the tank can run dry again before the last one has ended.
        GradientExtensions.MakeAhead(2);
        // The cloud's sounds follow it as its children while they play.
        Transform.MakeChildRoom(GlobalSoundEmmiter.CloudSoundsAtOnce);
    }

    private IEnumerator RainTransition(Color goTo, float duration) => (_rainTransition ??= new RainTransitionRoutine(this)).Begin(goTo, duration);

    private IEnumerator ChangeSkyColor() => (_skyColor ??= new SkyColorRoutine(this)).Begin();

    private IEnumerator AutoDisable(float time, GameObject toDisable) =>
        (_freeAutoDisables.Count > 0 ? _freeAutoDisables.Pop() : new AutoDisableRoutine(this)).Begin(time, toDisable);

    /// <summary>Blends the cloud's colours from the last kept colour to <c>goTo</c>, then keeps the result.</summary>
    private sealed class RainTransitionRoutine(Nimbel_Input cloud) : IEnumerator
    {
        private Color _goTo;
        private Color _from;
        private float _duration;
        private float _t0;
        private bool _started;

        public object? Current => WaitEndOfFrame.Instance;

        public RainTransitionRoutine Begin(Color goTo, float duration)
        {
            _goTo = goTo;
            _duration = duration;
            _started = false;
            return this;
        }

        public bool MoveNext()
        {
            if (!_started)
            {
                _started = true;
                _t0 = Now;
                _from = cloud._backupColor;
            }
            if (Now - Time.Delta < _t0 + _duration)
            {
                float k = _duration > 0f ? MathX.Clamp01((Now - _t0) / _duration) : 1f;
                cloud.UpdateColors(Color.LerpUnclamped(_from, _goTo, k));
                return true;
            }
            cloud.SetBackupColor();
            return false;
        }

        public void Reset() => _started = false;
    }

    /// <summary>Walks the strike's sky colours over <c>colorSkyTime</c>.</summary>
    private sealed class SkyColorRoutine(Nimbel_Input cloud) : IEnumerator
    {
        private float _t0;
        private bool _started;

        public object? Current => WaitEndOfFrame.Instance;

        public SkyColorRoutine Begin()
        {
            _started = false;
            return this;
        }

        public bool MoveNext()
        {
            if (!_started)
            {
                _started = true;
                _t0 = Now;
            }
            float time = cloud.colorSkyTime;
            if (!(Now - Time.Delta < _t0 + time)) return false;
            CameraPosition.UpdateStrikeSkyColor(time > 0f ? (Now - _t0) / time : 1f);
            return true;
        }

        public void Reset() => _started = false;
    }

    /// <summary>Leaves the flash where it struck for a moment, then puts it back under the cloud, hidden.</summary>
    private sealed class AutoDisableRoutine(Nimbel_Input cloud) : IEnumerator
    {
        private readonly WaitSeconds _wait = new(0f);
        private GameObject? _target;
        private int _step;

        public object? Current { get; private set; }

        public AutoDisableRoutine Begin(float time, GameObject toDisable)
        {
            _wait.Seconds = time;
            _target = toDisable;
            _step = 0;
            return this;
        }

        public bool MoveNext()
        {
            var target = _target!;
            if (_step++ == 0)
            {
                target.Transform.SetParent(null, worldPositionStays: true);
                Current = _wait;
                return true;
            }
            target.SetActive(false);
            target.Transform.SetParent(cloud.Transform, worldPositionStays: false);
            target.Transform.LocalPosition = Vector3.Zero;
            Current = null;
            _target = null;
            cloud._freeAutoDisables.Push(this);
            return false;
        }

        public void Reset() => _step = 0;
    }
}
