namespace StudioLurvo.Tools;

/// <summary>A reference to an entry of one of the toolkit's identifier tables; <see cref="value"/> is what code compares.</summary>
public sealed class GUIDSelectOverride
{
    public string value = "";

    public override string ToString() => value;
}
