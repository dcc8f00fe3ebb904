#!/usr/bin/python3
"""Builds the game's font, src/Game/content/fonts/FlowerbedSans.otf.

Takes the Simplified Chinese face out of Debian's Noto Sans CJK Bold collection and keeps
only the characters the game can show: ASCII, Latin-1, Latin Extended-A, Cyrillic, general
punctuation, every character of the localisation table and those of extra-chars.txt.
The outlines stay CFF. The result is the same file on every run.

Run from anywhere:  /usr/bin/python3 tools/font/build-font.py
"""

import os
import sys

from fontTools import subset
from fontTools.ttLib import TTCollection

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", ".."))

SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc"
FACE_FAMILY = "Noto Sans CJK SC"
TABLE = os.path.join(ROOT, "src", "Game", "content", "Localization", "Localization.csv")
EXTRA = os.path.join(HERE, "extra-chars.txt")
OUTPUT = os.path.join(ROOT, "src", "Game", "content", "fonts", "FlowerbedSans.otf")
MAX_BYTES = 5 * 1024 * 1024

FAMILY = "Flowerbed Sans"
STYLE = "Bold"
POSTSCRIPT = "FlowerbedSans-Bold"

RANGES = [
    (0x0020, 0x007E),  # ASCII
    (0x00A0, 0x00FF),  # Latin-1
    (0x0100, 0x017F),  # Latin Extended-A
    (0x0400, 0x04FF),  # Cyrillic
    (0x2000, 0x206F),  # general punctuation
]


def fail(message):
    print("build-font: error: " + message, file=sys.stderr)
    sys.exit(1)


def characters_of(path, required):
    if not os.path.exists(path):
        if required:
            fail("missing " + path)
        print("build-font: " + os.path.relpath(path, ROOT) + " not found, skipped")
        return set()
    try:
        with open(path, encoding="utf-8-sig") as f:
            text = f.read()
    except (OSError, UnicodeDecodeError) as e:
        fail("cannot read " + path + ": " + str(e))
    return {ord(ch) for ch in text if ord(ch) >= 0x20 and not ch.isspace()}


def range_codepoints():
    points = set()
    for lo, hi in RANGES:
        points.update(range(lo, hi + 1))
    return points


def open_face():
    if not os.path.exists(SOURCE):
        fail(SOURCE + " not found; install Debian's fonts-noto-cjk")
    collection = TTCollection(SOURCE, recalcTimestamp=False)
    for font in collection.fonts:
        if font["name"].getDebugName(1) == FACE_FAMILY:
            return font
    fail("no face named '" + FACE_FAMILY + "' in " + SOURCE)


def rename(font):
    """Gives the subset its own name so it never stands in for the full Noto face."""
    names = font["name"]
    full = FAMILY + " " + STYLE
    version = names.getDebugName(5) or ""
    new = {
        1: FAMILY,
        2: STYLE,
        3: POSTSCRIPT + ";" + version.replace("Version ", "").split(";")[0],
        4: full,
        6: POSTSCRIPT,
        10: "Subset of Noto Sans CJK SC Bold for the Flowerbed game.",
    }
    names.names = [r for r in names.names if r.nameID not in (16, 17, 21, 22)]
    for name_id, text in new.items():
        names.removeNames(nameID=name_id)
        names.setName(text, name_id, 3, 1, 0x409)
        names.setName(text, name_id, 1, 0, 0)
    cff = font["CFF "].cff
    cff.fontNames = [POSTSCRIPT]
    top = cff.topDictIndex[0]
    top.FullName = full
    top.FamilyName = FAMILY


def main():
    font = open_face()
    named = characters_of(TABLE, required=False) | characters_of(EXTRA, required=True)
    points = range_codepoints() | named
    cmap = font.getBestCmap()
    # The face leaves parts of the ranges empty; that is expected. A character the table
    # or the extra list asks for and the face lacks is worth a warning.
    lost = sorted(p for p in named if p not in cmap)
    if lost:
        print("build-font: warning: the face lacks " + "".join(chr(p) for p in lost))

    options = subset.Options()
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.recalc_timestamp = False
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=sorted(p for p in points if p in cmap))
    subsetter.subset(font)
    rename(font)

    os.makedirs(os.path.dirname(OUTPUT), exist_ok=True)
    font.save(OUTPUT)
    size = os.path.getsize(OUTPUT)
    kept = len(font.getBestCmap())
    print("build-font: wrote %s: %d characters, %d bytes" % (os.path.relpath(OUTPUT, ROOT), kept, size))
    if size > MAX_BYTES:
        fail("the font is larger than %d bytes" % MAX_BYTES)


if __name__ == "__main__":
    main()
