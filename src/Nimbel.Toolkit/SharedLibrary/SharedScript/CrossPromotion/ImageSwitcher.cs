/*
 * Fills target images with sprites drawn from a pool, tracking pool indices in two collections:
 * those still to be dealt and those already dealt. OnStart and OnEnable deal to every existing
 * target, while SwitchSingleImage deals to one. All of them go through Deal, which moves an index
 * from available to used and calls Refill when none is left.
 */
using Nimbel.Engine;

/// <summary>Deals pictures from a pool to a set of images without repeats until the pool is used up.</summary>
public sealed class ImageSwitcher : Behaviour
{
    public enum SelectionMode { Sequential = 0, Random = 1 }

    public SelectionMode selectionMode = SelectionMode.Random;
    public List<Sprite?> imagePool = [];
    public List<Image?> targetImages = [];
    [RuntimeOnly] private HashSet<int> _usedIndices = [];
    [RuntimeOnly] private List<int> _availableIndices = [];
    [RuntimeOnly] private RandomSource _random = new(0);

    protected override void OnCreate()
    {
        imagePool ??= [];
        targetImages ??= [];
        _random = new RandomSource(GameEngine.Current.App.UtcNow.ToLocalTime().Millisecond);
        if (targetImages.Count == 0) Log.Warning("[ImageSwitcher] Aucun composant Image cible n'est assigné.");
        if (imagePool.Count == 0) Log.Warning("[ImageSwitcher] La liste d'images est vide.");
        if (targetImages.Count > imagePool.Count && imagePool.Count > 0 && targetImages.Count > 0)
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "[{0}] Il y a plus d'images cibles ({1}) que d'images dans la liste ({2}). Des doublons sont inévitables.",
                "ImageSwitcher", targetImages.Count, imagePool.Count));
    }

    protected override void OnStart()
    {
        // Forgets any deal made before this point, so the whole pool is on offer again.
        _usedIndices.Clear();
        _availableIndices.Clear();
        Refill();
        if (imagePool.Count == 0) return;
        for (int i = 0; i < targetImages.Count; i++) if (targetImages[i].Exists()) Deal(i);
    }

    protected override void OnEnable()
    {
        if (targetImages.Count == 0 || imagePool.Count == 0) return;
        // With 5 pictures and 3 targets, the first round leaves 2. On the next enable 2 < 3, so
        // Refill lists those same 2; the third target finds the list empty and reopens all 5.
        if (_availableIndices.Count < targetImages.Count) Refill();
        for (int i = 0; i < targetImages.Count; i++) if (targetImages[i].Exists()) Deal(i);
    }

    /// <summary>
    /// The replaced picture stays marked as used, so it does not return to the list at once.
    /// </summary>
    public void SwitchSingleImage(int imageIndex)
    {
        if (imageIndex < 0 || imageIndex >= targetImages.Count || !targetImages[imageIndex].Exists() || imagePool.Count == 0) return;
        if (_availableIndices.Count == 0) Refill();
        Deal(imageIndex);
    }

    private void Refill()
    {
        _availableIndices.Clear();
        // _usedIndices is not emptied in this case, so later refills offer the whole pool too.
        bool all = _usedIndices.Count >= imagePool.Count;
        for (int i = 0; i < imagePool.Count; i++)
            if (all || !_usedIndices.Contains(i)) _availableIndices.Add(i);
        if (_availableIndices.Count == 0)
        {
            _usedIndices.Clear();
            for (int i = 0; i < imagePool.Count; i++) _availableIndices.Add(i);
        }
    }

    private void Deal(int target)
    {
        if (_availableIndices.Count == 0) Refill();
        if (_availableIndices.Count == 0) return;
        // Refill adds indices in ascending order, so taking the front deals in pool order.
        int at = selectionMode == SelectionMode.Sequential ? 0 : _random.Range(0, _availableIndices.Count);
        int picture = _availableIndices[at];
        _availableIndices.RemoveAt(at);
        _usedIndices.Add(picture);
        targetImages[target]!.sprite = imagePool[picture];
    }

    /// <summary>The pictures shown now, for checks.</summary>
    public IReadOnlyCollection<int> UsedIndices => _usedIndices;
}
