#!/usr/bin/python3
"""Makes content/fonts/NotoSansSC-Nimbel.otf: Noto Sans CJK SC (Debian's fonts-noto-cjk, SIL Open Font
License) cut down to the glyphs the game's texts use, so the shipped font stays small.

Run it again whenever a text changes: /usr/bin/python3 tools/cjk-font/make-subset.py (Debian's Python,
which has fonttools)
Needs Debian's fonttools (pyftsubset) and fonts-noto-cjk.
"""
import json
import pathlib
import subprocess
import sys

from fontTools.ttLib import TTCollection

ROOT = pathlib.Path(__file__).resolve().parents[2]
SOURCE = pathlib.Path("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc")
FAMILY = "Noto Sans CJK SC"
OUT = ROOT / "content" / "fonts" / "NotoSansSC-Nimbel.otf"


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


def main():
    if not SOURCE.exists():
        sys.exit(f"{SOURCE} is missing: apt-get install fonts-noto-cjk")
    # Only what the main font lacks: CJK ideographs and punctuation, full-width forms. Digits and Latin
    # come along so a mixed line keeps one look.
    chars = {c for t in texts() for c in t if ord(c) >= 0x2E80}
    chars |= set("0123456789 {}[]()!?.,:;-+%/")
    unicodes = ",".join(f"U+{ord(c):04X}" for c in sorted(chars))
    OUT.parent.mkdir(parents=True, exist_ok=True)
    subprocess.run(["pyftsubset", str(SOURCE), f"--font-number={font_number()}", f"--unicodes={unicodes}",
                    "--layout-features=*", "--no-hinting", "--desubroutinize", f"--output-file={OUT}"], check=True)
    print(f"{OUT.relative_to(ROOT)}: {len(chars)} characters, {OUT.stat().st_size} bytes")


if __name__ == "__main__":
    main()
