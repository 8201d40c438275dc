/*
 * Hits of loading particles are counted as they come in and turned into water once a frame by
 * UpdateLoadingWater, while the cloud waits over the water layer. Rain spends that water in
 * Update_Raining at the emission rate of the running effect, which UpdateWaterRenderer sets from
 * the fill, so a full tank empties faster than a low one whenever emissionFxMax is above
 * emissionFxMin. StartRain picks snow or water from the section below, and a change of section
 * restarts the rain. Colours share one routine record, _rainEffect, and begin from _backupColor,
 * so whoever cuts a blend short must keep the colour on show first.
 */
using System.Collections;
using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>The cloud's tank: loading over water, rain and snow, and the colours that go with them.</summary>
public sealed partial class Nimbel_Input
{
    public Color nimbelDefaultColor = new(1f, 1f, 1f, 1f);
    /// <summary>
    /// With zero the tank cannot hold anything: each write to _currentCapacity is clamped to 0 and
    /// StartRain takes the empty path.
    /// </summary>
    public int waterMaxCapacity;
    public float waterEarningPerParticleLoading;
    public ParticleSystem? fxLoading;
    public float sizeWaterLow;
    public float sizeWaterMax;
    /// <summary>Optional: the tank's water picture, drawn as high as the tank is full, standing on its bottom.</summary>
    public Transform? waterLevel;
    public Gradient gradientColorEmpty = new();
    public float timeAnimationEmpty;
    public List<SpriteRenderer> smokeSprite = [];
    public float timeAnimationTransitionRainIn;
    public float timeAnimationTransitionRainOut;
    public ParticleSystem? waterFx;
    public ParticleSystem? snowFx;
    public float radiusFxMin = 0.95f;
    public float radiusFxMax = 1.8f;
    /// <summary>
    /// These two set more than the look: the rate they give is also the water lost per second in
    /// Update_Raining.
    /// </summary>
    public float emissionFxMin = 0.95f;
    public float emissionFxMax = 1.8f;
    public Color colorRaining = new(0.7f, 0.75f, 0.85f, 1f);
    /// <summary>
    /// Holds section numbers as CurrentSection counts them, 0 to 7 in steps of 45 degrees.
    /// </summary>
    public List<int> sectionSnow = [];

    private int _loadingParticlesHit;
    private float __runtime_currentCapacity;
    private ParticleSystem? _fxWaterRef;
    /// <summary>
    /// Kind of the rain last started. StopRain leaves it as it is, so it does not tell whether
    /// anything is falling now.
    /// </summary>
    private bool _backUpIsSnow;
    private bool _wasLoading;
    private Routine? _rainEffect;
    private Color _backupColor = Color.white;
    private int _maskWaterTank;

    /// <summary>The water in the tank, always within [0, waterMaxCapacity].</summary>
    public float _currentCapacity
    {
        get => __runtime_currentCapacity;
        // Callers may add or subtract freely, since the clamp here absorbs an overfull or
        // overdrawn tank.
        set => __runtime_currentCapacity = MathX.Clamp(value, 0f, waterMaxCapacity);
    }

    /// <summary>How full the tank is (1 = full); not limited.</summary>
    public float _currentCapacityPerCent => waterMaxCapacity == 0 ? 0f : __runtime_currentCapacity / waterMaxCapacity;

    public bool isRainingSnow => _backUpIsSnow;

    /// <summary>
    /// Straight blend from a (empty) to b (full). The fill is clamped because
    /// _currentCapacityPerCent itself has no upper limit.
    /// </summary>
    private float AtFill(float a, float b) => a + (b - a) * MathX.Clamp01(_currentCapacityPerCent);

    /// <summary>Loading particles that reach the cloud's collider count as water when the cloud waits.</summary>
    protected override void OnParticleHit(GameObject other)
    {
        // Only counted here; UpdateLoadingWater turns the count into water and clears it each time
        // it runs.
        if (_statut == EStatut.waiting && other.CompareTag(LOADING_TAG)) _loadingParticlesHit++;
    }

    private void ShowWaterLevel()
    {
        if (waterLevel == null) return;
        float fill = MathX.Clamp01(_currentCapacityPerCent);
        float height = waterLevel.GameObject.GetComponent<SpriteRenderer>()?.sprite?.WorldSize.Y ?? 0f;
        var scale = waterLevel.LocalScale;
        waterLevel.LocalScale = new System.Numerics.Vector3(scale.X, fill, scale.Z);
        var at = waterLevel.LocalPosition;
        // Scaling shrinks the picture around its middle, so it is moved down by half of what it
        // lost to keep the bottom in place. With a height of 2 and a fill of 0.25 it is 0.5 high
        // and sits at -0.75, its bottom still at -1.
        waterLevel.LocalPosition = new System.Numerics.Vector3(at.X, -height / 2f * (1f - fill), at.Z);
    }

    public void UpdateWaterRenderer()
    {
        if (body != null) body.LocalScale = new System.Numerics.Vector3(BodyScale, BodyScale, BodyScale);
        ShowWaterLevel();
        float rate = AtFill(emissionFxMin, emissionFxMax);
        float radius = AtFill(radiusFxMin, radiusFxMax);
        // Both effects are kept up to date, not just the running one, so a switch between rain and
        // snow starts with the right rate and radius.
        foreach (var fx in (ReadOnlySpan<ParticleSystem?>)[waterFx, snowFx])
        {
            if (fx == null) continue;
            fx.RateOverTime = rate;
            fx.ShapeRadius = radius;
        }
    }

    public void UpdateLoadingWater()
    {
        // The line runs from the cloud to the centre of the ring and tests the water layer alone,
        // so it hits when water lies beneath the cloud.
        bool overWater = Physics2D.Linecast(Transform.Position.XY(), System.Numerics.Vector2.Zero, _maskWaterTank, out _);
        if (overWater && _statut == EStatut.waiting && _currentCapacityPerCent < 1f)
        {
            if (_loadingParticlesHit > 0)
            {
                // The hits of the whole frame are added at once, and the setter cuts off what
                // passes the brim. The fill is therefore tested again below: this step may have
                // completed it.
                _currentCapacity += waterEarningPerParticleLoading * _loadingParticlesHit;
                UpdateWaterRenderer();
                _wasLoading = true;
                if (_currentCapacityPerCent < 1f)
                {
                    faceAnimator?.SetBool(ANIMATOR_TRIGGER_LOADING_WATER, true);
                    _timeStartAfkAnimation = -1f;
                    GlobalSoundEmmiter.PlaySound(soundOnLoadingHit, Transform.Position, Rng.Range(0.25f, 0.75f));
                    PlayAudio(soundWaterLoading, soundWaterLoadingDelayBetween, false, null);
                }
                // Once full, the next call fails the outer condition and takes the path at the
                // end, which clears the loading pose.
                if (_currentCapacityPerCent >= 1f && fxLoading != null) fxLoading.EmissionEnabled = false;
                faceAnimator?.SetBool(ANIMATOR_TRIGGER_RAIN_FULL, _currentCapacityPerCent >= 1f);
                // The hit above dropped the old idle time, so a cloud that is still filling gets a
                // fresh one and does not fall idle while it loads.
                if (_timeStartAfkAnimation < 0f) SetAnimationAfkTime();
                if (_currentCapacityPerCent >= 1f) PlayAudio(soundWaterMax, soundWaterMaxDelayBetween, false, null);
            }
            else if (fxLoading != null && !fxLoading.EmissionEnabled)
            {
                fxLoading.EmissionEnabled = true;
            }
            _loadingParticlesHit = 0;
            return;
        }
        // _wasLoading lets the pose be cleared once, on the first call after loading ends, instead
        // of every frame.
        if (_wasLoading) faceAnimator?.SetBool(ANIMATOR_TRIGGER_LOADING_WATER, false);
        _wasLoading = false;
        if (fxLoading != null) fxLoading.EmissionEnabled = false;
        _loadingParticlesHit = 0;
    }

    /// <summary>Section under the cloud, counted counter-clockwise from the top of the ring.</summary>
    public int CurrentSection() => ((int)MathF.Floor(_orientation - 90f + 360f + 22.5f) % 360) / 45;

    public bool IsInSnowSection() => sectionSnow.Contains(CurrentSection());

    /// <summary>Starts rain or snow; false when the tank was empty (the empty reaction has played).</summary>
    public bool StartRain()
    {
        // Checked before anything starts. On success the caller sets the raining state itself; on
        // failure StopWaterEmpty has already set the waiting state.
        if (__runtime_currentCapacity <= 0f)
        {
            StopWaterEmpty();
            return false;
        }
        bool snow = IsInSnowSection();
        _backUpIsSnow = snow;
        // StopRain and Update_Raining work on this reference, so they act on the effect that was
        // started even after the cloud has moved into another section.
        _fxWaterRef = snow ? snowFx : waterFx;
        FireTrigger(ANIMATOR_TRIGGER_RAIN_START);
        LauchRainTransition(colorRaining, timeAnimationTransitionRainIn);
        if (_fxWaterRef != null) _fxWaterRef.EmissionEnabled = true;
        PlayAudio(soundRainStart, -1f, false, null);
        SwitchMusic(snow ? MusicManager.ESoundState.snow : MusicManager.ESoundState.rain);
        return true;
    }

    public void StopRain(bool launchTransition, bool playAudio)
    {
        // BeginCharge sets the lightning state before it stops the rain, so this test keeps the
        // stop trigger from competing with the charging one.
        if (_statut != EStatut.lightning) FireTrigger(ANIMATOR_TRIGGER_RAIN_STOP);
        if (_fxWaterRef != null) _fxWaterRef.EmissionEnabled = false;
        if (launchTransition) LauchRainTransition(nimbelDefaultColor, timeAnimationTransitionRainOut);
        if (playAudio) PlayAudio(soundRainStop, -1f, false, null);
        SwitchMusic(MusicManager.ESoundState.none);
    }

    public void StopWaterEmpty()
    {
        FireTrigger(ANIMATOR_TRIGGER_WATER_STOP_EMPTY);
        PlayAudio(soundWaterEmpty, -1f, false, null);
        // No blend and no stop sound: the gradient below takes over the colours and the empty
        // sound has already been played.
        StopRain(false, false);
        GradientExtensions.RunColorOverTime(gradientColorEmpty, _updateColors ??= UpdateColors, timeAnimationEmpty);
        SetAnimationAfkTime();
        statut = EStatut.waiting;
    }

    public void Update_Raining()
    {
        if (fxLoading != null && fxLoading.EmissionEnabled) fxLoading.EmissionEnabled = false;
        float rate = _fxWaterRef?.RateOverTime ?? 0f;
        // With no effect assigned the rate is 0 and the rain uses no water.
        _currentCapacity -= rate * Time.Delta;
        if (__runtime_currentCapacity <= 0f)
        {
            StopWaterEmpty();
            UpdateWaterRenderer();
            return;
        }
        UpdateWaterRenderer();
        if (IsInSnowSection() != _backUpIsSnow)
        {
            // The tank is known to hold water here, so StartRain cannot fail. It reads the section
            // again and turns the blend just begun by StopRain toward the rain colour.
            StopRain(true, true);
            StartRain();
        }
        if (_actionStartAt > 0f && Now > _actionStartAt + timeStartToLoad) BeginCharge(fromRain: true);
    }

    public void UpdateColors(Color toApply)
    {
        foreach (var s in smokeSprite)
            if (s.Exists()) s.color = toApply;
        if (fxSpeed != null) fxSpeed.StartColor = toApply;
    }

    public void SetBackupColor()
    {
        // The first sprite speaks for all, as UpdateColors paints them alike. Without one, the
        // colour kept before stays.
        if (smokeSprite.Count > 0 && smokeSprite[0].Exists()) _backupColor = smokeSprite[0].color;
    }

    private Color CurrentColor => smokeSprite.Count > 0 && smokeSprite[0].Exists() ? smokeSprite[0].color : _backupColor;

    public void LauchRainTransition(Color goTo, float time)
    {
        if (_rainEffect != null && !_rainEffect.IsDone)
        {
            // A blend cut short never reaches the step that keeps its final colour. Keeping the
            // colour on show now lets the next blend start there instead of jumping back.
            SetBackupColor();
            StopRoutine(_rainEffect);
        }
        // An inactive cloud starts no routine; OnDisable has painted the default colour by then.
        if (!GameObject.ActiveInHierarchy) return;
        _rainEffect = StartRoutine(RainTransition(goTo, time), _rainEffect);
    }
}
