namespace Nimbel.Engine;

/// <summary>
/// The one string-to-hash function of animation: state names, full paths ("Layer.State") and parameter
/// names all hash through it, in code and in content (a content int written {"hash": "Open"}), so a hash
/// computed anywhere matches the one a state machine reports. 32-bit FNV-1a over the UTF-8 bytes.
/// </summary>
public static class AnimationHash
{
    private const uint Offset = 2166136261;
    private const uint Prime = 16777619;

    public static int Of(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        uint h = Offset;
        Span<byte> utf8 = stackalloc byte[4];
        foreach (var rune in text.EnumerateRunes())
        {
            int n = rune.EncodeToUtf8(utf8);
            for (int i = 0; i < n; i++)
            {
                h ^= utf8[i];
                h *= Prime;
            }
        }
        return unchecked((int)h);
    }

    /// <summary>Hash of a state's full path: its layer's name, a dot, the state's name.</summary>
    public static int FullPath(string layer, string state) => Of(layer + "." + state);
}
