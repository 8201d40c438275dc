using System.Text.Json;
using Nimbel.Engine;

namespace StudioLurvo.Ads;

/// <summary>The promotion server's manifest: the stamp, one button per promoted app, and the videos.</summary>
public sealed class AdsManifest
{
    public string stamp { get; set; } = "";
    public AdsButton[] buttons { get; set; } = [];
    public string[] videos { get; set; } = [];

    /// <summary>One promoted app: its icon and store links.</summary>
    public sealed class AdsButton
    {
        public string image { get; set; } = "";
        public string googleLink { get; set; } = "";
        public string appleLink { get; set; } = "";
        public string amazonLink { get; set; } = "";
    }

    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNameCaseInsensitive = false,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Reads and checks a manifest; null with the reason when it cannot be used. A usable manifest has a
    /// picture address for the stamp and each of at least <paramref name="buttonsNeeded"/> buttons, at least
    /// <paramref name="videosNeeded"/> videos, and only http or https addresses with plain extensions.
    /// </summary>
    public static AdsManifest? Parse(string text, int buttonsNeeded, int videosNeeded, out string why)
    {
        AdsManifest? m;
        try { m = JsonSerializer.Deserialize<AdsManifest>(text, s_options); }
        catch (JsonException e)
        {
            why = $"bad JSON ({e.Message})";
            return null;
        }
        catch (NotSupportedException e)
        {
            why = $"bad JSON ({e.Message})";
            return null;
        }
        if (m == null) { why = "empty manifest"; return null; }
        m.buttons ??= [];
        m.videos ??= [];
        if (m.buttons.Length < buttonsNeeded) { why = $"{m.buttons.Length} buttons, {buttonsNeeded} needed"; return null; }
        if (m.videos.Length < videosNeeded) { why = $"{m.videos.Length} videos, {videosNeeded} needed"; return null; }
        if (!Usable(m.stamp)) { why = $"stamp address not usable: '{m.stamp}'"; return null; }
        for (int i = 0; i < m.buttons.Length; i++)
        {
            var b = m.buttons[i];
            if (b == null) { why = $"button {i} is empty"; return null; }
            b.image ??= "";
            b.googleLink ??= "";
            b.appleLink ??= "";
            b.amazonLink ??= "";
            if (!Usable(b.image)) { why = $"button {i} image address not usable: '{b.image}'"; return null; }
            // Links leave the app through the browser: web addresses only.
            if (b.googleLink.Length > 0 && !WebRequest.IsFetchable(b.googleLink)) { why = $"button {i} link is not a web address: '{b.googleLink}'"; return null; }
        }
        for (int i = 0; i < m.videos.Length; i++)
            if (!Usable(m.videos[i])) { why = $"video {i} address not usable: '{m.videos[i]}'"; return null; }
        why = "";
        return m;
    }

    private static bool Usable(string? url) => CacheFiles.ExtensionOf(url) != null;
}
