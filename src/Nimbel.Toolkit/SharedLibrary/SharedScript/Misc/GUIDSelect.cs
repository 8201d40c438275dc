namespace StudioLurvo.Tools;

/// <summary>
/// A selection in the toolkit's identifier tables: the stored value that code compares, and the name
/// shown to whoever edits the scene.
/// </summary>
public sealed class GUIDSelect
{
    public string value = "";
    public string name = "";

    public GUIDSelect() { }

    public GUIDSelect(string value, string? name = null)
    {
        this.value = value;
        this.name = name ?? "";
    }

    /// <summary>The stored value.</summary>
    public string Id => value ?? "";

    /// <summary>The display name; the stored value when no name was given.</summary>
    public string Name => string.IsNullOrEmpty(name) ? Id : name;

    public override string ToString() => Name;
}
