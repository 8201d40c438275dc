using System.Buffers.Binary;

namespace Nimbel.Engine;

/// <summary>
/// Checks a TrueType font before a native rasteriser reads it. Rasterisers trust the offsets, counts and
/// glyph outlines of a font file, so a damaged one reads (or writes) past its buffers and takes the whole
/// process down. Every table, character map, glyph and component the rasteriser walks is bounds-checked
/// here, the same way it walks them.
/// </summary>
public static class FontCheck
{
    private const int MaxComponentDepth = 8;

    private sealed class BadFont(string message) : Exception(message);

    /// <summary>What is wrong with the font, or null when it can be handed to the rasteriser.</summary>
    public static string? Problem(byte[] data)
    {
        try
        {
            new Reader(data).Check();
            return null;
        }
        catch (BadFont e)
        {
            return $"damaged font: {e.Message}";
        }
    }

    private sealed class Reader(byte[] data)
    {
        private readonly Dictionary<string, (int offset, int length)> _tables = new(StringComparer.Ordinal);
        private int _glyphs, _locFormat, _emHeight;
        private int _glyf, _glyfLength, _loca;

        private static void Require(bool ok, string message)
        {
            if (!ok) throw new BadFont(message);
        }

        private void Need(long offset, long length, string what) =>
            Require(offset >= 0 && length >= 0 && offset + length <= data.Length, $"{what} runs past the end of the file");

        private int U16(long at) { Need(at, 2, "a value"); return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)at)); }
        private int S16(long at) { Need(at, 2, "a value"); return BinaryPrimitives.ReadInt16BigEndian(data.AsSpan((int)at)); }
        private long U32(long at) { Need(at, 4, "a value"); return BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan((int)at)); }
        private int U8(long at) { Need(at, 1, "a value"); return data[at]; }

        private (int offset, int length) Table(string tag, int minLength)
        {
            Require(_tables.TryGetValue(tag, out var t), $"no '{tag}' table");
            Require(t.length >= minLength, $"the '{tag}' table is too short");
            return t;
        }

        public void Check()
        {
            Require(data.Length >= 12, "too short to be a font");
            long version = U32(0);
            Require(version != 0x4F54544F, "its outlines are CFF (OpenType 'OTTO'); only TrueType outlines are supported");
            Require(version != 0x74746366, "a font collection; give one font");
            Require(version is 0x00010000 or 0x74727565, "not a TrueType font");
            int count = U16(4);
            Require(count > 0, "no tables");
            Need(12, 16L * count, "the table directory");
            for (int i = 0; i < count; i++)
            {
                int rec = 12 + 16 * i;
                string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
                long offset = U32(rec + 8), length = U32(rec + 12);
                Need(offset, length, $"the '{tag}' table");
                _tables.TryAdd(tag, ((int)offset, (int)length));
            }

            var head = Table("head", 54);
            Require(U32(head.offset + 12) == 0x5F0F3CF5, "the 'head' table is damaged");
            int unitsPerEm = U16(head.offset + 18);
            Require(unitsPerEm is >= 16 and <= 16384, "its units per em are out of range");
            _locFormat = S16(head.offset + 50);
            Require(_locFormat is 0 or 1, "unknown glyph location format");

            var maxp = Table("maxp", 6);
            _glyphs = U16(maxp.offset + 4);
            Require(_glyphs > 0, "no glyphs");

            var hhea = Table("hhea", 36);
            int ascent = S16(hhea.offset + 4), descent = S16(hhea.offset + 6);
            _emHeight = ascent - descent;
            // Pixel sizes are scaled by this height: zero or less would give infinite or mirrored glyphs.
            Require(_emHeight >= unitsPerEm / 8, "its ascent and descent leave no height");
            int metrics = U16(hhea.offset + 34);
            Require(metrics >= 1 && metrics <= _glyphs, "its horizontal metrics count is out of range");
            var hmtx = Table("hmtx", 0);
            Require(hmtx.length >= 4L * metrics + 2L * (_glyphs - metrics), "the 'hmtx' table is too short");
            // Advances are read signed; the space's becomes the width of a blank bitmap, so a negative or huge
            // one makes a bitmap of nonsense size.
            for (int i = 0; i < metrics; i++)
            {
                int advance = S16(hmtx.offset + 4L * i);
                Require(advance >= 0 && advance <= 4 * _emHeight, $"glyph {i} has an advance width out of range");
            }

            var loca = Table("loca", 0);
            Require(loca.length >= (_glyphs + 1L) * (_locFormat == 0 ? 2 : 4), "the 'loca' table is too short");
            _loca = loca.offset;
            (_glyf, _glyfLength) = Table("glyf", 0);

            var states = new byte[_glyphs]; // 0 unchecked, 1 checking, 2 fine
            for (int g = 0; g < _glyphs; g++) CheckGlyph(g, states, 0);
            CheckCmap(Table("cmap", 4));
        }

        private long Loca(int glyph) => _locFormat == 0 ? 2L * U16(_loca + 2L * glyph) : U32(_loca + 4L * glyph);

        private void CheckGlyph(int glyph, byte[] states, int depth)
        {
            if (states[glyph] == 2) return;
            Require(states[glyph] == 0, $"glyph {glyph} contains itself");
            Require(depth <= MaxComponentDepth, $"glyph {glyph} nests components deeper than {MaxComponentDepth}");
            states[glyph] = 1;
            long start = Loca(glyph), end = Loca(glyph + 1);
            Require(start <= end && end <= _glyfLength, $"glyph {glyph} lies outside the 'glyf' table");
            if (start < end)
            {
                long g = _glyf + start, size = end - start;
                Require(size >= 10, $"glyph {glyph} is too short");
                int contours = S16(g);
                int xMin = S16(g + 2), yMin = S16(g + 4), xMax = S16(g + 6), yMax = S16(g + 8);
                Require(xMin <= xMax && yMin <= yMax, $"glyph {glyph} has an inside-out box");
                // Bitmaps are sized from the box: keep them within a few times the line height.
                Require(xMax - xMin <= 4 * _emHeight && yMax - yMin <= 4 * _emHeight, $"glyph {glyph} is far larger than the font");
                if (contours > 0) CheckSimple(glyph, g, size, contours, (xMin, yMin, xMax, yMax));
                else if (contours < 0) CheckComposite(glyph, g, size, states, depth);
            }
            states[glyph] = 2;
        }

        private void CheckSimple(int glyph, long g, long size, int contours, (int xMin, int yMin, int xMax, int yMax) box)
        {
            long end = g + size;
            long p = g + 10;
            Require(p + 2L * contours + 2 <= end, $"glyph {glyph} is cut short");
            int last = -1;
            for (int i = 0; i < contours; i++)
            {
                int e = U16(p + 2L * i);
                Require(e > last, $"glyph {glyph} has contours out of order");
                last = e;
            }
            int points = last + 1;
            p += 2L * contours;
            int instructions = U16(p);
            p += 2 + instructions;
            Require(p <= end, $"glyph {glyph} is cut short");
            var flags = new byte[points];
            for (int i = 0; i < points;)
            {
                Require(p < end, $"glyph {glyph} is cut short");
                byte f = data[p++];
                int repeat = 0;
                if ((f & 8) != 0)
                {
                    Require(p < end, $"glyph {glyph} is cut short");
                    repeat = data[p++];
                }
                for (int r = 0; r <= repeat && i < points; r++) flags[i++] = f;
            }
            // A point well outside the glyph's box would be drawn outside its bitmap.
            int margin = _emHeight;
            p = Coordinates(glyph, flags, p, end, 2, 16, box.xMin - margin, box.xMax + margin);
            Coordinates(glyph, flags, p, end, 4, 32, box.yMin - margin, box.yMax + margin);
        }

        private long Coordinates(int glyph, byte[] flags, long p, long end, int shortBit, int sameBit, int min, int max)
        {
            int v = 0;
            foreach (byte f in flags)
            {
                if ((f & shortBit) != 0)
                {
                    Require(p + 1 <= end, $"glyph {glyph} is cut short");
                    v += (f & sameBit) != 0 ? data[p] : -data[p];
                    p += 1;
                }
                else if ((f & sameBit) == 0)
                {
                    Require(p + 2 <= end, $"glyph {glyph} is cut short");
                    v += S16(p);
                    p += 2;
                }
                Require(v >= min && v <= max, $"glyph {glyph} has a point outside its box");
            }
            return p;
        }

        private void CheckComposite(int glyph, long g, long size, byte[] states, int depth)
        {
            long end = g + size;
            long p = g + 10;
            int flags;
            int parts = 0;
            do
            {
                Require(p + 4 <= end, $"glyph {glyph} is cut short");
                flags = U16(p);
                int component = U16(p + 2);
                p += 4;
                Require(component < _glyphs, $"glyph {glyph} uses glyph {component}, which does not exist");
                Require((flags & 2) != 0, $"glyph {glyph} places a component by matching points, which is not supported");
                p += (flags & 1) != 0 ? 4 : 2;
                if ((flags & 8) != 0) p += 2;
                else if ((flags & 0x40) != 0) p += 4;
                else if ((flags & 0x80) != 0) p += 8;
                Require(p <= end, $"glyph {glyph} is cut short");
                Require(++parts <= 256, $"glyph {glyph} has too many components");
                CheckGlyph(component, states, depth + 1);
            }
            while ((flags & 0x20) != 0);
        }

        private void CheckCmap((int offset, int length) cmap)
        {
            int count = U16(cmap.offset + 2);
            Require(4 + 8L * count <= cmap.length, "the character map's directory is cut short");
            int used = -1;
            for (int i = 0; i < count; i++)
            {
                long rec = cmap.offset + 4 + 8L * i;
                int platform = U16(rec), encoding = U16(rec + 2);
                // The maps a rasteriser looks up: Unicode, and Windows BMP or full repertoire.
                if (platform != 0 && !(platform == 3 && encoding is 1 or 10)) continue;
                long sub = U32(rec + 4);
                Require(sub + 4 <= cmap.length, "a character map lies outside the 'cmap' table");
                used = CheckSubtable(cmap.offset + sub, cmap.offset + cmap.length);
            }
            Require(used >= 0, "no Unicode character map");
            // The last of them is the one looked up; a format the rasteriser cannot read stops it on an assertion.
            Require(used is 0 or 4 or 6 or 12 or 13, $"its character map has format {used}, which is not supported");
        }

        private void CheckGlyphId(long id) => Require(id >= 0 && id < _glyphs, $"the character map points at glyph {id}, which does not exist");

        /// <returns>The subtable's format.</returns>
        private int CheckSubtable(long t, long tableEnd)
        {
            int format = U16(t);
            switch (format)
            {
                case 0:
                {
                    // Look-ups trust the length field: every byte it covers may be read as a glyph.
                    long entries = Math.Max(256, U16(t + 2) - 6);
                    Require(t + 6 + entries <= tableEnd, "a character map is cut short");
                    for (int c = 0; c < entries; c++) CheckGlyphId(U8(t + 6 + c));
                    break;
                }
                case 4:
                {
                    long length = U16(t + 2);
                    Require(length >= 16 && t + length <= tableEnd, "a character map is cut short");
                    int segX2 = U16(t + 6);
                    Require(segX2 > 0 && segX2 % 2 == 0, "a character map has a bad segment count");
                    int segs = segX2 / 2;
                    Require(16 + 4L * segX2 <= length, "a character map is cut short");
                    // Look-ups binary-search with these header values as they stand: they must match the count.
                    int pow = 1, log = 0;
                    while (pow * 2 <= segs) { pow *= 2; log++; }
                    Require(U16(t + 8) == 2 * pow && U16(t + 10) == log && U16(t + 12) == segX2 - 2 * pow, "a character map's search values do not match its segments");
                    long ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
                    int prevEnd = -1;
                    for (int s = 0; s < segs; s++)
                    {
                        int e = U16(ends + 2L * s), st = U16(starts + 2L * s), delta = S16(deltas + 2L * s), range = U16(ranges + 2L * s);
                        Require(st <= e && e > prevEnd, "a character map's segments are out of order");
                        prevEnd = e;
                        for (int c = st; c <= e; c++)
                        {
                            if (range == 0) { CheckGlyphId((c + delta) & 0xFFFF); continue; }
                            long at = ranges + 2L * s + range + 2L * (c - st);
                            Require(at + 2 <= t + length, "a character map points outside itself");
                            // Rasterisers differ on whether the delta applies here: both readings must be glyphs.
                            int id = U16(at);
                            CheckGlyphId(id);
                            if (id != 0) CheckGlyphId((id + delta) & 0xFFFF);
                        }
                    }
                    Require(prevEnd == 0xFFFF, "a character map lacks its closing segment");
                    break;
                }
                case 6:
                {
                    int n = U16(t + 8);
                    Require(t + 10 + 2L * n <= tableEnd, "a character map is cut short");
                    for (int i = 0; i < n; i++) CheckGlyphId(U16(t + 10 + 2L * i));
                    break;
                }
                case 12:
                case 13:
                {
                    long length = U32(t + 4), groups = U32(t + 12);
                    Require(length >= 16 && t + length <= tableEnd && 16 + 12 * groups <= length, "a character map is cut short");
                    long prevEnd = -1;
                    for (long i = 0; i < groups; i++)
                    {
                        long gr = t + 16 + 12 * i;
                        long st = U32(gr), e = U32(gr + 4), id = U32(gr + 8);
                        Require(st <= e && st > prevEnd && e <= 0x10FFFF, "a character map's groups are out of order");
                        prevEnd = e;
                        CheckGlyphId(format == 12 ? id + (e - st) : id);
                    }
                    break;
                }
            }
            return format;
        }
    }
}
