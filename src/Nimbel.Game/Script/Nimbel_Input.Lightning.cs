using System.Collections;
using System.Numerics;
using Nimbel.Engine;
using StudioLurvo.Utils;

namespace StudioLurvo.LurvoNimbel;

/// <summary>What the cloud's strikes and wind reach: the reactive objects of the world implement it.</summary>
public interface IWeatherReceiver
{
    void ReceiveStrike();
    void ReceiveWind(float speed);
}

/// <summary>The cloud's lightning charge, strike, sky colours and wind.</summary>
public sealed partial class Nimbel_Input
{
    public float timeStartToLoad = 0.4f;
    public float timeLoading = 1.2f;
    public Color colorLightining = new(1f, 0.95f, 0.6f, 1f);
    public GameObject? lightingGameObject;
    public float lightingEnableTime = 0.2f;
    public ParticleSystem? fxLightningComplete;
    public float colorSkyTime = 1f;
    public float speedWindCoef;

    private Routine? _changeSkyColor;
    // Made once: it is asked for every frame while a complete charge is held.
    private Func<AudioSource, bool>? _completeLoopEnds;
    // Made with the cloud: a lambda's delegate is otherwise made at its first use, the first strike or gust.
    private readonly Action<IWeatherReceiver, float> _strikeDelivery = static (rcv, _) => rcv.ReceiveStrike();
    private readonly Action<IWeatherReceiver, float> _windDelivery = static (rcv, w) => rcv.ReceiveWind(w);
    // Sized for a busy stretch of ring up front, so a crowded wind step does not grow them mid-play.
    private readonly List<RaycastHit2D> _hits = new(96);
    private readonly HashSet<int> _ids = new(96);
    // The receiver of each collider met (none included), kept while no object changes components or parent:
    // a lookup up the parents by interface costs far more than the cast that found the collider.
    private readonly Dictionary<int, IWeatherReceiver?> _receivers = new(96);
    private int _receiversVersion = -1;
    private readonly List<RaycastHit2D> _castBuffer = new(32);

    private void BeginCharge(bool fromRain)
    {
        statut = EStatut.lightning;
        SetBackupColor();
        if (fromRain) StopRain(true, true);
        FireTrigger(ANIMATOR_TRIGGER_LOADING);
        PlayAudio(soundLigthningLoadingStart, -1f, false, null);
        SwitchMusic(MusicManager.ESoundState.lightning);
    }

    public void Update_Lightning()
    {
        if (fxLoading != null && fxLoading.EmissionEnabled) fxLoading.EmissionEnabled = false;
        float now = Now;
        if (now <= _actionStartAt + timeLoading)
        {
            // Stopped, not dropped: the next transition runs in the same record.
            if (_rainEffect != null) StopRoutine(_rainEffect);
            float k = timeLoading > 0f ? MathX.Clamp01((now - _actionStartAt) / timeLoading) : 1f;
            UpdateColors(Color.LerpUnclamped(_backupColor, colorLightining, k));
            return;
        }
        FireTrigger(ANIMATOR_TRIGGER_LOADING_COMPLETE);
        if (fxLightningComplete != null && !fxLightningComplete.GameObject.ActiveSelf) fxLightningComplete.GameObject.SetActive(true);
        if (PlayAudio(soundLigthningCompleteLoop, -1f, true, _completeLoopEnds ??= _ => _statut != EStatut.lightning))
            PlayAudio(soundLigthningComplete, -1f, false, null);
    }

    private void Strike()
    {
        if (fxLightningComplete != null && fxLightningComplete.GameObject.ActiveSelf) fxLightningComplete.GameObject.SetActive(false);
        faceAnimator?.ResetTrigger(ANIMATOR_TRIGGER_LOADING_COMPLETE);
        FireTrigger(ANIMATOR_TRIGGER_STRIKE);
        if (lightingGameObject != null)
        {
            lightingGameObject.SetActive(true);
            MyExtension.LookOriginTransform(lightingGameObject.Transform);
            RunRoutine(AutoDisable(lightingEnableTime, lightingGameObject));
        }
        LaunchStrike();
        statut = EStatut.waiting;
        LauchRainTransition(nimbelDefaultColor, timeAnimationTransitionRainOut);
    }

    private void AbandonCharge()
    {
        if (fxLightningComplete != null && fxLightningComplete.GameObject.ActiveSelf) fxLightningComplete.GameObject.SetActive(false);
        PlayAudio(soundLigthningFail, -1f, false, null);
        FireTrigger(ANIMATOR_TRIGGER_LOADING_FAIL);
        LauchRainTransition(nimbelDefaultColor, timeAnimationTransitionRainOut);
        statut = EStatut.waiting;
    }

    /// <summary>
    /// The system took the press away (a call, a gesture of the device): the child did not let go, so
    /// nothing rains and nothing strikes. A charge under way fizzles out so the cloud is not left charging.
    /// </summary>
    private void CancelPress()
    {
        if (_actionStartAt < 0f) return;
        if (_statut == EStatut.lightning)
        {
            AbandonCharge();
            SwitchMusic(MusicManager.ESoundState.none);
        }
        _actionStartAt = -1f;
    }

    private void LaunchStrike()
    {
        PlayAudio(soundLigthningEmission, -1f, false, null);
        var p = Transform.Position.XY();
        var r = Transform.Right.XY() * 0.5f;
        var u = Transform.Up.XY();
        CastOwnSide(p + r, Vector2.Zero, u);
        CastOwnSide(p - r, Vector2.Zero, u);
        CastOwnSide(p, Vector2.Zero, u);
        if (_changeSkyColor != null) StopRoutine(_changeSkyColor);
        _changeSkyColor = StartRoutine(ChangeSkyColor(), _changeSkyColor);
        DeliverToReceivers(_strikeDelivery, 0f);
        CameraPosition.LaunchShake();
    }

    public void UpdateWind()
    {
        var p = Transform.Position.XY();
        var r = Transform.Right.XY();
        var u = Transform.Up.XY();
        // The ray straight down from P + R ends, like the two lines, where it crosses the centre.
        CastOwnSide(p + r, p + r - Vector2.Dot(p + r, u) * u, u);
        CastOwnSide(p - r, -10f * u, u);
        CastOwnSide(p, -10f * u, u);
        float wind = speedMax != 0f ? (_currentSpeed / speedMax) * -speedWindCoef : 0f;
        DeliverToReceivers(_windDelivery, wind);
    }

    /// <summary>
    /// Casts from <paramref name="from"/> toward <paramref name="to"/>, stopped where the line crosses the
    /// centre: the far half of the ring is out of the cloud's reach (it would be struck or blown through
    /// the planet), and the cast never walks the far side's cells.
    /// </summary>
    private void CastOwnSide(Vector2 from, Vector2 to, Vector2 up)
    {
        float a = Vector2.Dot(from, up);
        if (a <= 0f) return;
        float b = Vector2.Dot(to, up);
        if (b < 0f) to = from + (to - from) * (a / (a - b));
        _castBuffer.Clear();
        Physics2D.LinecastAll(from, to, Layers.AllLayers, _castBuffer);
        _hits.AddRange(_castBuffer);
    }

    /// <summary>Each collider is handled once per strike or wind step; its object or a parent may hold the receiver.</summary>
    private void DeliverToReceivers(Action<IWeatherReceiver, float> deliver, float value)
    {
        _ids.Clear();
        int version = GameObject.StructureVersion;
        if (version != _receiversVersion)
        {
            _receivers.Clear();
            _receiversVersion = version;
        }
        foreach (var hit in _hits)
        {
            var collider = hit.collider;
            if (collider == null) continue;
            int id = collider.InstanceId;
            if (!_ids.Add(id)) continue;
            if (!_receivers.TryGetValue(id, out var receiver))
                _receivers[id] = receiver = GetComponentLocalOrInParent<IWeatherReceiver>(collider.GameObject);
            if (receiver == null) continue;
            // One broken receiver must not cost the others their hit, nor the strike its shake and its end.
            try { deliver(receiver, value); }
            catch (Exception e) { Log.Exception(e, $"{receiver.GetType().Name} on {collider.GameObject.Name} failed to take the weather"); }
        }
        _hits.Clear();
    }

    /// <summary>The component on the object, or else on its nearest ancestor that has one.</summary>
    public static T? GetComponentLocalOrInParent<T>(GameObject go) where T : class =>
        go.GetComponent<T>() ?? go.Transform.Parent?.GameObject.GetComponentInParent<T>(includeInactive: true);

    private void ResetLightningOnDisable()
    {
        if (lightingGameObject.Exists())
        {
            lightingGameObject.SetActive(false);
            lightingGameObject.Transform.SetParent(Transform, worldPositionStays: false);
            lightingGameObject.Transform.LocalPosition = Vector3.Zero;
        }
        CameraPosition.UpdateStrikeSkyColor(1f);
    }
}
