#!/usr/bin/python3
"""Makes content/fonts/NotoSansSC-Nimbel.ttf: Noto Sans CJK SC (Debian's fonts-noto-cjk, SIL Open Font
License) cut down to the glyphs the game's texts use, so the shipped font stays small. Its cubic (CFF)
outlines are turned into quadratic TrueType ones: the game's font check accepts only those.

Run it again whenever a text changes: /usr/bin/python3 tools/cjk-font/make-subset.py (Debian's Python,
which has fonttools)
Needs Debian's fonttools (pyftsubset) and fonts-noto-cjk.
"""
import json
import string
import pathlib
import subprocess
import sys

from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.ttLib import TTCollection, TTFont, newTable

ROOT = pathlib.Path(__file__).resolve().parents[2]
SOURCE = pathlib.Path("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc")
FAMILY = "Noto Sans CJK SC"
OUT = ROOT / "content" / "fonts" / "NotoSansSC-Nimbel.ttf"


def texts():
    """Every string of every content JSON file: the translation table and any text in scenes or templates."""
    def walk(v):
        if isinstance(v, str):
            yield v
        elif isinstance(v, list):
            for x in v:
                yield from walk(x)
        elif isinstance(v, dict):
            for x in v.values():
                yield from walk(x)
    for f in sorted((ROOT / "content").rglob("*.json")):
        try:
            yield from walk(json.loads(f.read_text(encoding="utf-8")))
        except (json.JSONDecodeError, UnicodeDecodeError):
            continue


def font_number():
    for i, font in enumerate(TTCollection(str(SOURCE)).fonts):
        if font["name"].getDebugName(1) == FAMILY:
            return i
    sys.exit(f"{FAMILY} is not in {SOURCE}")


def to_truetype(path):
    """Rewrites an OpenType font with CFF outlines as one with TrueType (glyf) outlines, in place."""
    font = TTFont(str(path))
    order = font.getGlyphOrder()
    glyph_set = font.getGlyphSet()
    glyphs = {}
    for name in order:
        pen = TTGlyphPen(glyph_set)
        # Cubic to quadratic within a unit of the em; TrueType contours run the other way round.
        glyph_set[name].draw(Cu2QuPen(pen, 1.0, reverse_direction=True))
        glyphs[name] = pen.glyph()
    font["loca"] = newTable("loca")
    glyf = font["glyf"] = newTable("glyf")
    glyf.glyphOrder = order
    glyf.glyphs = glyphs
    del font["CFF "]
    if "VORG" in font:
        del font["VORG"]
    glyf.compile(font)
    hmtx = font["hmtx"]
    for name, glyph in glyphs.items():
        width, _ = hmtx[name]
        hmtx[name] = (width, getattr(glyph, "xMin", 0))
    maxp = font["maxp"] = newTable("maxp")
    maxp.tableVersion = 0x00010000
    for field in ("maxZones",):
        setattr(maxp, field, 1)
    for field in ("maxTwilightPoints", "maxStorage", "maxFunctionDefs", "maxInstructionDefs",
                  "maxStackElements", "maxSizeOfInstructions", "maxComponentElements"):
        setattr(maxp, field, 0)
    post = font["post"]
    post.formatType = 2.0
    post.extraNames = []
    post.mapping = {}
    post.glyphOrder = order
    font.sfntVersion = "\000\001\000\000"
    font.save(str(path))


def main():
    if not SOURCE.exists():
        sys.exit(f"{SOURCE} is missing: apt-get install fonts-noto-cjk")
    # Only what the main font lacks: CJK ideographs and punctuation, full-width forms. Digits and Latin
    # come along so a mixed line keeps one look.
    chars = {c for t in texts() for c in t if ord(c) >= 0x2E80}
    chars |= set("0123456789 {}[]()!?.,:;-+%/&@'\"_=#*~") | set(string.ascii_letters)
    unicodes = ",".join(f"U+{ord(c):04X}" for c in sorted(chars))
    OUT.parent.mkdir(parents=True, exist_ok=True)
    subprocess.run(["pyftsubset", str(SOURCE), f"--font-number={font_number()}", f"--unicodes={unicodes}",
                    "--layout-features=*", "--no-hinting", "--desubroutinize", f"--output-file={OUT}"], check=True)
    to_truetype(OUT)
    print(f"{OUT.relative_to(ROOT)}: {len(chars)} characters, {OUT.stat().st_size} bytes")


if __name__ == "__main__":
    main()
