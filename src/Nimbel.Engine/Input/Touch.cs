using System.Numerics;

namespace Nimbel.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// One finger this frame: its id, phase and screen position (pixels, bottom-left origin). A finger that
/// went down shows Began, then Moved or Stationary each frame, then Ended (or Canceled) once.
/// </summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

/// <summary>The device's gyroscope; desktops have none, so its attitude stays the identity.</summary>
public sealed class Gyroscope
{
    public bool Enabled { get; set; }
    public Quaternion Attitude => Quaternion.Identity;
}
