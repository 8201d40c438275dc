/*
 * Holds the pointers a test has set and hands them out through IPointerSource. Nothing expires
 * with the frame: a press stays a fresh press until the test replaces or clears it.
 */
using System.Numerics;
using Nimbel.Engine;

namespace Nimbel.Engine.Tests.Drawing;

/// <summary>Pointers for the next frame, set by the test: press, move, release, in screen pixels.</summary>
internal sealed class PointerScript : IPointerSource
{
    private readonly List<PointerInfo> _pointers = [];

    public int PointerCount => _pointers.Count;
    public PointerInfo GetPointer(int index) => _pointers[index];

    public void Clear() => _pointers.Clear();
    public void Press(Vector2 p, int id = -1) => Set(new PointerInfo(id, p, true, true, false));
    public void Hold(Vector2 p, int id = -1) => Set(new PointerInfo(id, p, true, false, false));
    public void Release(Vector2 p, int id = -1) => Set(new PointerInfo(id, p, false, false, true));
    public void Hover(Vector2 p, int id = -1) => Set(new PointerInfo(id, p, false, false, false));

    private void Set(PointerInfo info)
    {
        // Replacing by id keeps one entry per pointer; the replaced one moves to the end, so
        // indexes can shift.
        _pointers.RemoveAll(x => x.Id == info.Id);
        _pointers.Add(info);
    }
}
