using System.Text.RegularExpressions;
using Nimbel.Engine;

namespace StudioLurvo.Ads;

/// <summary>
/// Names and paths of cached promotion files. Names come from server data, so only plain names are
/// accepted and every full path is checked to stay under its cache folder: nothing is written or deleted
/// outside it.
/// </summary>
public static partial class CacheFiles
{
    [GeneratedRegex("^\\.[A-Za-z0-9]{1,5}$")]
    private static partial Regex PlainExtension();

    [GeneratedRegex("^[A-Za-z0-9_][A-Za-z0-9_.\\-]{0,63}$")]
    private static partial Regex PlainName();

    /// <summary>
    /// The extension (dot included) of the last segment of the address's path, not its query; "" when that
    /// segment has no dot; null when the address is not http or https or the extension is not a few letters
    /// and digits.
    /// </summary>
    public static string? ExtensionOf(string? url)
    {
        if (!WebRequest.IsFetchable(url)) return null;
        var path = new Uri(url!).AbsolutePath;
        var segment = path[(path.LastIndexOf('/') + 1)..];
        int dot = segment.LastIndexOf('.');
        if (dot < 0) return "";
        var e = segment[dot..];
        return PlainExtension().IsMatch(e) ? e : null;
    }

    /// <summary>Whether a file name is plain: letters, digits, '_', '-', '.', no leading dot, no "..".</summary>
    public static bool IsPlainName(string? name) => name != null && PlainName().IsMatch(name) && !name.Contains("..", StringComparison.Ordinal);

    /// <summary>The full path of <paramref name="name"/> in <paramref name="folder"/>, or null when it would leave the folder.</summary>
    public static string? Inside(string folder, string name)
    {
        if (!IsPlainName(name)) return null;
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, name));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Bytes held by the files under a folder (0 when it is missing).</summary>
    public static long SizeOf(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        long total = 0;
        foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            try { total += new FileInfo(f).Length; }
            catch (IOException) { }
        }
        return total;
    }

    /// <summary>Number of files under a folder (0 when it is missing).</summary>
    public static int CountOf(string folder) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Count() : 0;

    /// <summary>Writes through a temporary file and a rename, so a cut write never leaves half a file under the real name.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        var tmp = path + ".part";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
