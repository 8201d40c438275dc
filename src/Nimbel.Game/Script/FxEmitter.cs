using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>Shows one kind of shared effect at its object while enabled: the pool emits it there.</summary>
public sealed class FxEmitter : Behaviour
{
    public FxType fx;
    /// <summary>Extra turn of the particles' velocity, in degrees.</summary>
    public float angularCoef;

    protected override void OnEnable() => FxPool.Register(this);

    protected override void OnDisable() => FxPool.Unregister(this);
}
