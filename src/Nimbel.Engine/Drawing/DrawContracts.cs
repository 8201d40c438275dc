using System.Numerics;
using System.Runtime.CompilerServices;

namespace Nimbel.Engine;

public enum PictureFormat { Svg, Png, Jpeg }

/// <summary>
/// A picture from the content folder (SVG, PNG or JPEG). Its size in world units is its size in pixels
/// (the SVG's width and height or view box) divided by <see cref="PixelsPerUnit"/>.
/// </summary>
public sealed class Sprite : Asset
{
    public PictureFormat Format { get; init; }
    /// <summary>The file's bytes; backends rasterise them (SVG at the size it is drawn).</summary>
    public byte[] Data { get; init; } = [];
    /// <summary>Intrinsic size in pixels.</summary>
    public float PixelWidth { get; init; }
    public float PixelHeight { get; init; }
    public float PixelsPerUnit { get; init; } = 100f;
    /// <summary>Point of the picture placed on the object's position, 0..1 from the bottom-left corner.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    public Vector2 WorldSize => new(PixelWidth / PixelsPerUnit, PixelHeight / PixelsPerUnit);
}

/// <summary>One textured quad of a batch (particles, shapes): centre in world space, size in world units, rotation in degrees about Z.</summary>
public struct Quad
{
    public Vector3 Position;
    public Vector2 Size;
    public float Rotation;
    public Color Color;
}

/// <summary>
/// Something drawn as a batch of textured quads, all with one picture (particle systems). The renderer
/// draws every registered source in sorting order, together with sprites and meshes.
/// </summary>
public interface IQuadSource
{
    Sprite? QuadSprite { get; }
    /// <summary>Index of the sorting layer (see project.json "sortingLayers").</summary>
    int SortingLayer { get; }
    int SortingOrder { get; }
    bool IsVisible { get; }
    /// <summary>The quads to draw this frame; valid until the next simulation step.</summary>
    ReadOnlySpan<Quad> Quads { get; }
}

/// <summary>
/// The quad sources of one engine, kept in the order they were first registered: a source removed and
/// added again (a particle system switched off and on) keeps its place among sources that sort alike.
/// </summary>
public sealed class QuadSources : EngineSystem
{
    private readonly List<IQuadSource> _sources = [];
    private readonly List<long> _sequences = [];
    // Weak, so that sources that are gone are not kept alive by their sequence number.
    private readonly ConditionalWeakTable<IQuadSource, StrongBox<long>> _firstSeen = [];
    private long _next;
    private int _prepared;

    public IReadOnlyList<IQuadSource> All => _sources;

    /// <summary>Tie-break of the source at <paramref name="index"/> in <see cref="All"/>: when it was first registered.</summary>
    internal long SequenceAt(int index) => _sequences[index];

    public void Add(IQuadSource source)
    {
        if (_sources.Contains(source)) return;
        if (!_firstSeen.TryGetValue(source, out var first))
        {
            first = new StrongBox<long>(-1);
            _firstSeen.Add(source, first);
        }
        if (first.Value < 0) first.Value = _next++;
        _sources.Add(source);
        _sequences.Add(first.Value);
    }

    /// <summary>
    /// Makes room for a source that may register later (one on an object not yet active): its place is still
    /// given when it first registers, but nothing is allocated then.
    /// </summary>
    public void Prepare(IQuadSource source)
    {
        if (_firstSeen.TryGetValue(source, out _)) return;
        _firstSeen.Add(source, new StrongBox<long>(-1));
        _prepared++;
        _sources.EnsureCapacity(_prepared);
        _sequences.EnsureCapacity(_prepared);
    }

    public void Remove(IQuadSource source)
    {
        int i = _sources.IndexOf(source);
        if (i < 0) return;
        _sources.RemoveAt(i);
        _sequences.RemoveAt(i);
    }
}

/// <summary>A renderer whose colour (alpha included) animation clips and effects can set.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>A renderer whose picture animation clips can swap.</summary>
public interface ISpriteTarget
{
    Sprite? Sprite { get; set; }
}
