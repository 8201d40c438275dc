/*
 * Checks that FontCheck passes the shipped fonts and names the fault in damaged ones, and that the
 * content loader turns such a fault into a content error. Each damage starts from a fresh copy of
 * a real font, finds a table through the font's own directory and changes a few bytes in memory.
 * The offsets used are those of the TrueType file layout, where numbers are big-endian.
 */
using System.Buffers.Binary;
using Nimbel.Engine;
using Nimbel.Testing;

namespace Nimbel.Engine.Tests.Drawing;

public class FontCheckTests
{
    private static byte[] Shipped(string name) => File.ReadAllBytes(Path.Combine(TestGame.ShippedContent(), "fonts", name));

    /// <summary>Offset and length of a table of the font's directory.</summary>
    internal static (int offset, int length) Table(byte[] font, string tag)
    {
        // The table count sits at byte 4 of the 12-byte header, and 16-byte records follow: tag,
        // checksum, offset, length. Record 2 starts at 12 + 32 = 44, so its offset is at 52 and
        // its length at 56.
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(font, rec, 4) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12)));
        }
        throw new InvalidOperationException($"no {tag}");
    }

    /// <summary>
    /// Gives the position of the record itself, not of the table, so that a damage can rewrite the
    /// offset stored 8 bytes into it. A missing tag throws, so a damage cannot silently do nothing.
    /// </summary>
    private static int DirectoryEntry(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        throw new InvalidOperationException($"no {tag}");
    }

    private static void U16(byte[] b, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)v);

    /// <summary>
    /// Null means no problem. Without this case a checker that rejects every font would still get
    /// through many of the damages below.
    /// </summary>
    [Theory]
    [InlineData("Andika-Regular.ttf")]
    [InlineData("Andika-Bold.ttf")]
    public void The_shipped_fonts_pass(string name) => Assert.Null(FontCheck.Problem(Shipped(name)));

    // Each damage is one a rasteriser would follow past its buffers.
    public static TheoryData<string, string> Damages => new()
    {
        { "truncated", "past the end of the file" },
        { "table past end", "the 'glyf' table runs past the end" },
        { "no height", "ascent and descent leave no height" },
        { "more glyphs than locations", "table is too short" },
        { "location past glyf", "lies outside the 'glyf' table" },
        { "search values", "search values do not match" },
        { "metrics count", "horizontal metrics count is out of range" },
        { "head magic", "the 'head' table is damaged" },
        { "cff", "only TrueType outlines" },
        { "empty", "too short to be a font" },
        // Read signed, a space advance of 0x8000 or more made a blank bitmap of negative size.
        { "negative advance", "advance width out of range" },
        // A directory entry moved a few bytes left every advance and metric misread.
        { "shifted metrics", "advance width out of range" },
        // The rasteriser reads formats 0, 4, 6, 12 and 13 only; any other stops it on an assertion.
        { "unreadable map", "character map has format 2, which is not supported" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_is_reported_before_the_rasteriser_sees_it(string damage, string expected)
    {
        var f = Shipped("Andika-Regular.ttf");
        var maxp = Table(f, "maxp");
        var hhea = Table(f, "hhea");
        // A damage name without a case here would leave the font whole, and the NotNull check
        // below would then fail.
        switch (damage)
        {
            // The directory at the front survives and still describes the full-length file.
            case "truncated": f = f[..(f.Length / 2)]; break;
            // Only 10 bytes remain after the new start, while the recorded length stays as it was.
            case "table past end": BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(DirectoryEntry(f, "glyf") + 8), (uint)(f.Length - 10)); break;
            case "no height": U16(f, hhea.offset + 4, 0); U16(f, hhea.offset + 6, 0); break;
            // 65535 glyphs would need 65536 entries in the 'loca' table, one more than the glyph
            // count.
            case "more glyphs than locations": U16(f, maxp.offset + 4, 0xFFFF); break;
            case "location past glyf":
            {
                var head = Table(f, "head");
                var loca = Table(f, "loca");
                // The field at byte 50 of 'head' gives the entry width: 0 means 2 bytes, otherwise
                // 4. Entry 5 therefore starts at byte 10 or byte 20 of 'loca'.
                int step = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(head.offset + 50)) == 0 ? 2 : 4;
                for (int i = 0; i < step; i++) f[loca.offset + step * 5 + i] = 0xFF;
                break;
            }
            case "search values":
            {
                var cmap = Table(f, "cmap");
                int count = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap.offset + 2));
                for (int i = 0; i < count; i++)
                {
                    int sub = cmap.offset + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(cmap.offset + 4 + 8 * i + 4));
                    // Byte 8 of a format 4 map is its search range, which has to be a power of
                    // two; 0xFFFE is none, so it fits no segment count. Each format 4 map is
                    // changed, whichever one the checker reads.
                    if (BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(sub)) == 4) U16(f, sub + 8, 0xFFFE);
                }
                break;
            }
            case "metrics count": U16(f, hhea.offset + 34, 0); break;
            // Flipping all eight bits makes the byte differ whatever it held.
            case "head magic": f[Table(f, "head").offset + 12] ^= 0xFF; break;
            case "cff": "OTTO"u8.CopyTo(f); break;
            case "empty": f = []; break;
            case "unreadable map":
            {
                var cmap = Table(f, "cmap");
                int count = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap.offset + 2));
                // Stays -1 if no Unicode map turns up, and the write below then throws instead of
                // damaging something else.
                int last = -1;
                for (int i = 0; i < count; i++)
                {
                    int rec = cmap.offset + 4 + 8 * i;
                    int platform = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rec)), encoding = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rec + 2));
                    if (platform == 0 || platform == 3 && encoding is 1 or 10) last = cmap.offset + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 4));
                }
                U16(f, last, 2);
                break;
            }
            // Metrics records take 4 bytes with the advance first, so this is the advance of glyph
            // 3, at byte 12.
            case "negative advance": U16(f, Table(f, "hmtx").offset + 4 * 3, 0x8000); break;
            case "shifted metrics":
            {
                // 42 is ten records and 2 bytes more, so advances get read from where side
                // bearings lie.
                int at = DirectoryEntry(f, "hmtx") + 8;
                BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(at), BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at)) - 42);
                break;
            }
        }
        var problem = FontCheck.Problem(f);
        Assert.NotNull(problem);
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void A_damaged_font_is_a_content_error_and_loads_as_none()
    {
        using var game = new TestGame(folder =>
        {
            var bytes = Shipped("Andika-Regular.ttf");
            Directory.CreateDirectory(Path.Combine(folder.ContentDir, "fonts"));
            File.WriteAllBytes(Path.Combine(folder.ContentDir, "fonts", "Bad.ttf"), bytes[..4000]);
        });
        game.Expect("fonts/Bad.ttf: damaged font:");
        Assert.Null(game.Engine.Content.Load<Font>("fonts/Bad.ttf"));
        // Single also proves that the folder has no other problem.
        var problem = Assert.Single(game.Engine.Content.CheckAll());
        Assert.Equal("fonts/Bad.ttf", problem.File);
        Assert.StartsWith("damaged font:", problem.Message);
    }
}
