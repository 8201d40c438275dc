using System.Numerics;
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>One pointer event, copied into every handler call.</summary>
public struct PointerData
{
    public enum TypeEvent { Release = 0, Drag = 1, Stay = 2, Press = 3, ForcePress = 4, Cancel = 5 }

    public TypeEvent type;
    public Vector2 pointerPos;
    /// <summary>The finger; −1, −2, −3 for mouse buttons 0, 1, 2.</summary>
    public int idPointer;
    /// <summary>World point of the hit being delivered (z = 0 for 2D hits).</summary>
    public Vector3 HitPosition;
    public Vector3 HitNormal;
    /// <summary>The main camera's ray through the pointer.</summary>
    public Ray Ray;

    public PointerData(TypeEvent type, Vector2 pointerPos, int idPointer)
    {
        this.type = type;
        this.pointerPos = pointerPos;
        this.idPointer = idPointer;
        HitPosition = Vector3.Zero;
        HitNormal = Vector3.Zero;
        Ray = default;
    }

    public readonly TypeEvent Type => type;
    public readonly Vector2 PointerPos => pointerPos;
    public readonly int IdPointer => idPointer;
}

/// <summary>Something a press can land on.</summary>
public interface ITouchable
{
    int IdInterraction { get; }
    bool Enabled { get; set; }
    void OnPress(PointerData pe);
}

/// <summary>A touchable that hears the releases (and cancels) after its press.</summary>
public interface ITouchableAndRelease : ITouchable
{
    void OnRelease(PointerData pe);
}

/// <summary>A touchable that hears the drags and stays after its press.</summary>
public interface IDragable
{
    void OnDrag(PointerData pe);
}
