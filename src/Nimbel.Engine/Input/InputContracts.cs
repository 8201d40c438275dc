using System.Numerics;

namespace Nimbel.Engine;

/// <summary>
/// One pointer as the input system sees it this frame. Screen positions are pixels with the origin at
/// the bottom-left corner and y up. <see cref="Id"/> is -1 for the mouse, else the finger.
/// </summary>
public readonly record struct PointerInfo(int Id, Vector2 ScreenPosition, bool Down, bool PressedThisFrame, bool ReleasedThisFrame);

/// <summary>The pointers of this frame (the mouse and touches), offered by the input system to the interface.</summary>
public interface IPointerSource
{
    int PointerCount { get; }
    PointerInfo GetPointer(int index);
}

/// <summary>Whether a screen point lies on an interface element that takes pointer input (the interface offers it to input).</summary>
public interface IInterfaceHitTest
{
    bool IsOverInterface(Vector2 screenPixel);
}
