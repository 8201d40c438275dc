using System.Numerics;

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

/// <summary>The quad sources of one engine, kept in registration order.</summary>
public sealed class QuadSources : EngineSystem
{
    private readonly List<IQuadSource> _sources = [];

    public IReadOnlyList<IQuadSource> All => _sources;

    public void Add(IQuadSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    public void Remove(IQuadSource source) => _sources.Remove(source);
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
