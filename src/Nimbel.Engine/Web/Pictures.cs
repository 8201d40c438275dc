using System.Security.Cryptography;
using System.Text;
using StbImageWriteSharp;

namespace Nimbel.Engine;

/// <summary>Encodes decoded pictures for storing them as files.</summary>
public static class ImageEncoding
{
    public static byte[] EncodeToPNG(Texture2D texture)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(texture.Pixels, texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static byte[] EncodeToJPG(Texture2D texture, int quality = 90)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(texture.Pixels, texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }
}

/// <summary>A 128-bit hash of a text, as 32 lower-case hexadecimal digits; the same text always gives the same hash.</summary>
public static class ContentHash
{
    public static string Hash128(string text)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(text), digest);
        return Convert.ToHexStringLower(digest[..16]);
    }
}
