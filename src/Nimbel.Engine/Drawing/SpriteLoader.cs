/*
 * Turns picture files into Sprites that hold the encoded bytes with their format and size. Load
 * branches on the extension: an SVG goes to SvgSize.TryRead, which takes the size from the root
 * element and then walks the rest of the XML. Other files have their header read, their sides
 * checked and their pixels decoded once by Decode, in that order. A refusal on either path is
 * reported through the context and yields null. No state is kept from one load to the next.
 */
using System.Globalization;
using System.Xml;
using StbImageSharp;

namespace Nimbel.Engine;

/// <summary>
/// Loads pictures (".svg", ".png", ".jpg", ".jpeg") as <see cref="Sprite"/>s. Only the size is read here,
/// so headless runs know every picture's size without rasterising anything.
/// </summary>
public sealed class SpriteLoader : IAssetLoader
{
    public IEnumerable<string> Extensions => [".svg", ".png", ".jpg", ".jpeg"];

    public Asset? Load(AssetLoadContext context)
    {
        var bytes = context.ReadBytes();
        // Lower-casing sends "Photo.PNG" down the same branch as "photo.png" and gives it the same
        // Format.
        string ext = System.IO.Path.GetExtension(context.Path).ToLowerInvariant();
        if (ext == ".svg")
        {
            if (!SvgSize.TryRead(bytes, out float w, out float h, out string? problem))
            {
                context.Report("", "", problem!);
                return null;
            }
            return new Sprite { Format = PictureFormat.Svg, Data = bytes, PixelWidth = w, PixelHeight = h };
        }
        ImageInfo? info;
        using (var stream = new MemoryStream(bytes)) info = ImageInfo.FromStream(stream);
        if (info == null)
        {
            context.Report("", "", "not a PNG or JPEG picture");
            return null;
        }
        // Tested on the header's numbers before Decode runs, so an oversized picture is refused
        // without unpacking it. A side of 8192 passes, 8193 does not. The largest accepted picture
        // needs 8192 x 8192 x 4 = 268,435,456 bytes, so the int product in Decode cannot overflow.
        if (info.Value.Width is <= 0 or > MaxPixels || info.Value.Height is <= 0 or > MaxPixels)
        {
            context.Report("", "", $"the picture is {info.Value.Width} x {info.Value.Height} pixels; each side must be between 1 and {MaxPixels}");
            return null;
        }
        // Decoded in full once, as drawing will: damaged data is a content error, not a picture that fails later.
        if (Decode(bytes) is { } damage)
        {
            context.Report("", "", damage);
            return null;
        }
        return new Sprite
        {
            Format = ext == ".png" ? PictureFormat.Png : PictureFormat.Jpeg,
            Data = bytes,
            PixelWidth = info.Value.Width,
            PixelHeight = info.Value.Height,
        };
    }

    /// <summary>The largest side of a picture file, in pixels.</summary>
    public const int MaxPixels = 8192;

    /// <summary>
    /// Returns null when the picture decodes, otherwise the text for Load to report. The decoded
    /// pixels are dropped; only the verdict is used.
    /// </summary>
    private static string? Decode(byte[] bytes)
    {
        // Just the exception types in the filter count as damaged content; another type passes
        // through to the caller of Load.
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            // RGBA is requested whatever the file stores, hence four bytes a pixel: 100 x 50 needs
            // at least 20,000.
            return image.Data.Length >= image.Width * image.Height * 4 ? null : "the picture's data is cut short";
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or OverflowException or NotSupportedException or EndOfStreamException)
        {
            return $"the picture's data is damaged: {e.Message}";
        }
    }
}

/// <summary>Reads an SVG's intrinsic size: its width and height, else its view box.</summary>
public static class SvgSize
{
    /// <summary>
    /// Use width and height only when this returns true: they are set before the rest of the
    /// document is read, and an XML error found there still gives false. On false, problem holds
    /// the reason.
    /// </summary>
    public static bool TryRead(byte[] svg, out float width, out float height, out string? problem)
    {
        width = height = 0;
        problem = null;
        try
        {
            using var stream = new MemoryStream(svg);
            // Ignore skips a DOCTYPE, where the default setting would throw on it, and the null
            // resolver keeps the reader from fetching external resources.
            using var reader = XmlReader.Create(stream, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
            while (reader.Read())
            {
                // Declarations, comments and white space before the root are passed over; the
                // first element met decides.
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (reader.LocalName != "svg")
                {
                    problem = "the root element is not <svg>";
                    return false;
                }
                float w = Length(reader.GetAttribute("width"));
                float h = Length(reader.GetAttribute("height"));
                var box = ViewBox(reader.GetAttribute("viewBox"));
                // A missing side follows the view box's proportions. With viewBox "0 0 200 100",
                // height 50 alone gives width 50 * 200 / 100 = 100. With neither side, width
                // becomes 200 here and the next line derives height 100 from it, so the order
                // matters.
                if (w <= 0 && box.HasValue) w = h > 0 && box.Value.h > 0 ? h * box.Value.w / box.Value.h : box.Value.w;
                if (h <= 0 && box.HasValue) h = box.Value.w > 0 ? w * box.Value.h / box.Value.w : box.Value.h;
                if (w <= 0 || h <= 0)
                {
                    problem = "the picture has no size (width and height or viewBox)";
                    return false;
                }
                // "NaN" parses as a float and slips past the <= 0 test above, so finiteness is
                // checked separately. The limit is 8192 * 4 = 32768 units a side.
                if (!float.IsFinite(w) || !float.IsFinite(h) || w > SpriteLoader.MaxPixels * 4 || h > SpriteLoader.MaxPixels * 4)
                {
                    problem = $"the picture's size {ValueBinder.Invariant(w)} x {ValueBinder.Invariant(h)} is out of range";
                    return false;
                }
                width = w;
                height = h;
                // The rest must be well-formed too: the renderer reads all of it.
                while (reader.Read()) { }
                return true;
            }
            problem = "no <svg> element";
            return false;
        }
        catch (XmlException e)
        {
            problem = $"not a valid SVG: {e.Message}";
            return false;
        }
    }

    // A length in user units; percentages and unknown units give 0 (the view box decides).
    private static float Length(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return 0;
        text = text.Trim();
        float factor = 1f;
        string[] units = ["px", "pt", "mm", "cm", "in"];
        // Matched to units by index, at 96 units to the inch: "72pt" gives 96 and "10mm" about
        // 37.8.
        float[] factors = [1f, 4f / 3f, 96f / 25.4f, 96f / 2.54f, 96f];
        for (int i = 0; i < units.Length; i++)
        {
            if (text.EndsWith(units[i], StringComparison.OrdinalIgnoreCase))
            {
                factor = factors[i];
                text = text[..^units[i].Length];
                break;
            }
        }
        // For "50%" or "2em" no suffix was removed, so parsing fails and gives 0. A negative
        // length comes back negative, which TryRead treats like a missing one.
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v * factor : 0;
    }

    private static (float w, float h)? ViewBox(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        // Commas and white space both separate, so "0,0 200 100" gives (200, 100). The first two
        // numbers are the origin, which has no bearing on size and is not parsed.
        var parts = text.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) return null;
        if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float w)) return null;
        if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float h)) return null;
        return w > 0 && h > 0 ? (w, h) : null;
    }
}
