namespace Nimbel.Engine;

/// <summary>
/// Something drawn in the world: sprites and meshes. Renderers are drawn by sorting layer (the order of
/// project.json "sortingLayers"), then sorting order, then the order in which they were first enabled.
/// </summary>
public abstract class Renderer : Behaviour
{
    /// <summary>Name of the sorting layer, one of project.json "sortingLayers".</summary>
    public string sortingLayer = SortingLayers.DefaultName;
    public int sortingOrder;

    private string? _resolvedName;
    private int _resolvedIndex;

    /// <summary>Stable tie-break between renderers of the same layer and order.</summary>
    internal long DrawSequence = -1;

    /// <summary>Index of <see cref="sortingLayer"/> in project.json "sortingLayers" (0 when unknown).</summary>
    public int sortingLayerID
    {
        get
        {
            if (!ReferenceEquals(_resolvedName, sortingLayer))
            {
                _resolvedIndex = SortingLayers.IndexOf(sortingLayer, warn: true);
                _resolvedName = sortingLayer;
            }
            return _resolvedIndex;
        }
        set => sortingLayer = SortingLayers.NameOf(value);
    }

    public string sortingLayerName
    {
        get => sortingLayer;
        set => sortingLayer = value;
    }

    public bool isVisible => IsActiveAndEnabled;

    protected internal override void OnEnable() => GameEngine.Current.GetSystem<RendererList>().Add(this);
    protected internal override void OnDisable() => GameEngine.Current.GetSystem<RendererList>().Remove(this);

    // The list never steps, so making it here changes nothing else.
    internal override void PrepareForPlay()
    {
        if (GameEngine.HasCurrent) GameEngine.Current.GetSystem<RendererList>().Prepare();
    }
}

/// <summary>The sorting layers named in project.json "sortingLayers", drawn in that order.</summary>
public static class SortingLayers
{
    public const string DefaultName = "Default";

    private static IReadOnlyList<string> Names => GameEngine.HasCurrent ? GameEngine.Current.Content.Project.sortingLayers : [DefaultName];

    /// <summary>The layer's index; an unknown name counts as the first layer.</summary>
    public static int IndexOf(string name, bool warn = false)
    {
        var names = Names;
        for (int i = 0; i < names.Count; i++)
            if (names[i] == name) return i;
        if (warn) Log.Warning($"Unknown sorting layer '{name}'");
        return 0;
    }

    public static string NameOf(int index)
    {
        var names = Names;
        return index >= 0 && index < names.Count ? names[index] : DefaultName;
    }

    public static int Count => Names.Count;
}

/// <summary>
/// A picture drawn at its object's position, with the sprite's pivot on the position, tinted by
/// <see cref="color"/>, mirrored by <see cref="flipX"/>/<see cref="flipY"/>.
/// </summary>
public sealed class SpriteRenderer : Renderer, IColorTarget, ISpriteTarget
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;

    Color IColorTarget.Color { get => color; set => color = value; }
    Sprite? ISpriteTarget.Sprite { get => sprite; set => sprite = value; }
}

/// <summary>One entry of the draw list: a renderer or a quad source, with its sort keys.</summary>
public readonly struct DrawItem(Renderer? renderer, IQuadSource? quads, int layer, int order, long sequence)
{
    public Renderer? Renderer { get; } = renderer;
    public IQuadSource? Quads { get; } = quads;
    public int Layer { get; } = layer;
    public int Order { get; } = order;
    public long Sequence { get; } = sequence;
}

/// <summary>The enabled renderers of an engine and the sorted draw list built from them each frame.</summary>
public sealed class RendererList : EngineSystem
{
    private readonly List<Renderer> _renderers = [];
    private readonly List<DrawItem> _items = [];
    private long _nextSequence;
    // Quad sources sort after renderers of the same layer and order, in the order they were first registered.
    private const long QuadSequenceBase = long.MaxValue / 2;

    private static readonly Comparison<DrawItem> s_compare = static (a, b) =>
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    public IReadOnlyList<Renderer> All => _renderers;

    internal void Add(Renderer r)
    {
        if (r.DrawSequence < 0) r.DrawSequence = _nextSequence++;
        if (!_renderers.Contains(r)) _renderers.Add(r);
    }

    internal void Remove(Renderer r) => _renderers.Remove(r);

    // Room for every renderer made for play, and for the quad sources besides them in the draw list, so
    // an object shown for the first time in play grows neither list.
    private const int QuadRoom = 64;
    private int _prepared;

    internal void Prepare()
    {
        _prepared++;
        if (_renderers.Capacity < _prepared) _renderers.Capacity = Math.Max(_prepared, 2 * _renderers.Capacity);
        if (_items.Capacity < _prepared + QuadRoom) _items.Capacity = Math.Max(_prepared + QuadRoom, 2 * _items.Capacity);
    }

    private static readonly Comparison<Renderer> s_compareRenderers = static (a, b) =>
        s_compare(new DrawItem(a, null, a.sortingLayerID, a.sortingOrder, a.DrawSequence), new DrawItem(b, null, b.sortingLayerID, b.sortingOrder, b.DrawSequence));

    /// <summary>
    /// Sorts this frame's renderers and visible quad sources into draw order; the list is reused. The
    /// renderers are kept in their last draw order, so a frame where no order changed sorts nothing: the
    /// quad sources are put in their places by halving.
    /// </summary>
    public IReadOnlyList<DrawItem> BuildDrawList(GameEngine engine)
    {
        _items.Clear();
        bool sorted = true;
        foreach (var r in _renderers)
        {
            if (r.IsDestroyed || !r.IsActiveAndEnabled) continue;
            var item = new DrawItem(r, null, r.sortingLayerID, r.sortingOrder, r.DrawSequence);
            if (sorted && _items.Count > 0 && s_compare(_items[^1], item) > 0) sorted = false;
            _items.Add(item);
        }
        if (!sorted)
        {
            _items.Sort(s_compare);
            _renderers.Sort(s_compareRenderers);
        }
        var sources = engine.FindSystem<QuadSources>();
        if (sources != null)
        {
            var all = sources.All;
            for (int i = 0; i < all.Count; i++)
            {
                var s = all[i];
                if (!s.IsVisible) continue;
                var item = new DrawItem(null, s, s.SortingLayer, s.SortingOrder, QuadSequenceBase + sources.SequenceAt(i));
                // Every item's sequence differs, so its place is exact: after all that sort before it.
                int lo = 0, hi = _items.Count;
                while (lo < hi)
                {
                    int mid = (lo + hi) >>> 1;
                    if (s_compare(_items[mid], item) < 0) lo = mid + 1;
                    else hi = mid;
                }
                _items.Insert(lo, item);
            }
        }
        return _items;
    }
}
