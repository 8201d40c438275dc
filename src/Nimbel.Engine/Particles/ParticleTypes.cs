using System.Numerics;

namespace Nimbel.Engine;

/// <summary>How a number setting of a particle system gives its value.</summary>
public enum ParticleValueMode { Constant, TwoConstants, Curve, TwoCurves }

/// <summary>How a colour setting gives its value.</summary>
public enum ParticleColorMode { Color, TwoColors, Gradient, TwoGradients, RandomColor }

/// <summary>
/// A number setting: one constant, or a random value between two constants drawn for each use.
/// The curve modes are not simulated: they give the constant (or a value between the two constants).
/// </summary>
public struct ParticleValue
{
    public ParticleValueMode mode;
    public float constant;
    public float constantMin;
    public float constantMax;

    public ParticleValue(float constant)
    {
        mode = ParticleValueMode.Constant;
        this.constant = constant;
        constantMin = constant;
        constantMax = constant;
    }

    public ParticleValue(float min, float max)
    {
        mode = ParticleValueMode.TwoConstants;
        constant = max;
        constantMin = min;
        constantMax = max;
    }

    public static implicit operator ParticleValue(float constant) => new(constant);

    public static ParticleValue FromSingle(float constant) => new(constant);

    /// <summary>The value for one use: the constant, or a uniform draw between the two constants.</summary>
    public readonly float Evaluate(RandomSource random) => mode switch
    {
        ParticleValueMode.TwoConstants or ParticleValueMode.TwoCurves => random.Range(constantMin, constantMax),
        _ => constant,
    };
}

/// <summary>A colour setting: one colour, or a random blend between two.</summary>
public struct ParticleColor
{
    public ParticleColorMode mode;
    public Color color;
    public Color colorMin;
    public Color colorMax;

    public ParticleColor(Color color)
    {
        mode = ParticleColorMode.Color;
        this.color = color;
        colorMin = color;
        colorMax = color;
    }

    public ParticleColor(Color min, Color max)
    {
        mode = ParticleColorMode.TwoColors;
        color = max;
        colorMin = min;
        colorMax = max;
    }

    public static implicit operator ParticleColor(Color color) => new(color);

    public static ParticleColor FromColor(Color color) => new(color);

    public readonly Color Evaluate(RandomSource random) => mode == ParticleColorMode.TwoColors
        ? Color.LerpUnclamped(colorMin, colorMax, random.Value)
        : color;
}

/// <summary>Whether particles live in world space or move with the emitter.</summary>
public enum ParticleSimulationSpace { Local, World }

/// <summary>Where new particles start and which way they go (in the shape's own axes, turned by its rotation).</summary>
public enum ParticleShapeType
{
    /// <summary>A point in the disc of the radius, moving outward from the centre.</summary>
    Circle,
    /// <summary>A point on the segment of half-length radius along the shape's X axis, moving along its Y axis.</summary>
    SingleSidedEdge,
    /// <summary>A point in the box of the shape's size, moving along its Y axis.</summary>
    Box,
    /// <summary>A point on the base segment of half-length radius, moving along Y spread by up to the angle toward its side.</summary>
    Cone,
    /// <summary>The shape's centre, moving along its Y axis.</summary>
    Point,
}

/// <summary>The settings read when a particle is born.</summary>
public sealed class ParticleMain
{
    public ParticleColor startColor = new(Color.white);
    public ParticleValue startLifetime = new(5f);
    public ParticleValue startSize = new(0.1f);
    public ParticleValue startSpeed = new(5f);
    public int maxParticles = 1000;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    /// <summary>Multiplier of the world's 2D gravity.</summary>
    public float gravityModifier;
    /// <summary>Start emitting when the system becomes active.</summary>
    public bool playOnAwake = true;
}

public sealed class ParticleEmission
{
    public bool enabled = true;
    /// <summary>Particles per second.</summary>
    public ParticleValue rateOverTime = new(10f);
}

public sealed class ParticleShape
{
    public bool enabled = true;
    public ParticleShapeType shapeType = ParticleShapeType.Cone;
    public float radius = 1f;
    /// <summary>Half-angle of the cone's spread, in degrees.</summary>
    public float angle = 25f;
    /// <summary>Size of the box shape.</summary>
    public Vector2 boxSize = Vector2.One;
    /// <summary>Placement of the shape within the emitter's object.</summary>
    public Vector2 position;
    /// <summary>Turn of the shape about Z, in degrees (0: particles move along the object's up axis).</summary>
    public float rotation;
}

public enum ParticleCollisionResponse { Kill, Bounce }

public sealed class ParticleCollision
{
    public bool enabled;
    /// <summary>Layers whose colliders stop particles; triggers never do.</summary>
    public int collidesWith = Layers.AllLayers;
    public ParticleCollisionResponse response = ParticleCollisionResponse.Kill;
    /// <summary>Share of speed kept along the normal on a bounce.</summary>
    public float bounce = 0.5f;
    /// <summary>Share of speed kept along the surface on a bounce.</summary>
    public float dampen;
    /// <summary>Share of its whole lifetime a particle loses at each bounce.</summary>
    public float lifetimeLoss;
}

/// <summary>One live particle; positions and velocities are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float remainingLifetime;
    public float startLifetime;
    public float startSize;
    public Color startColor;
    public float rotation;
}

/// <summary>
/// Overrides for particles emitted by hand; what is not set comes from the system's settings.
/// A set position replaces the shape's (in simulation space); a set velocity replaces the shape's direction and start speed.
/// </summary>
public struct ParticleEmitParams
{
    private Vector3 _position, _velocity;
    private Color _startColor;
    private float _startLifetime, _startSize;

    public bool HasPosition { get; private set; }
    public bool HasVelocity { get; private set; }
    public bool HasStartColor { get; private set; }
    public bool HasStartLifetime { get; private set; }
    public bool HasStartSize { get; private set; }

    public Vector3 position { readonly get => _position; set { _position = value; HasPosition = true; } }
    public Vector3 velocity { readonly get => _velocity; set { _velocity = value; HasVelocity = true; } }
    public Color startColor { readonly get => _startColor; set { _startColor = value; HasStartColor = true; } }
    public float startLifetime { readonly get => _startLifetime; set { _startLifetime = value; HasStartLifetime = true; } }
    public float startSize { readonly get => _startSize; set { _startSize = value; HasStartSize = true; } }

    public void ResetPosition() => HasPosition = false;
    public void ResetVelocity() => HasVelocity = false;
}

/// <summary>A particle that hit a collider: where, with which normal and velocity (world space).</summary>
public struct ParticleCollisionEvent
{
    public Vector3 intersection;
    public Vector3 normal;
    public Vector3 velocity;
    public Collider2D? collider;
    /// <summary>The object the hit is reported to: the collider's body's object, else the collider's.</summary>
    public GameObject? hitObject;
}
