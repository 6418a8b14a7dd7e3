#!/usr/bin/env python3
"""Builds the program's UI font: printable ASCII, every character of the string tables
(src/Velmora.Game/content/Strings/*.json) and the symbols in chars.txt, cut from the Simplified Chinese bold
face of Noto Sans CJK (SIL Open Font License 1.1, see OFL.txt, copied beside the font), so one font covers
every language.

Needs fontconfig, the fonts-noto-cjk package and fontTools (Debian: python3-fonttools).

    python3 tools/fonts/subset.py            # writes src/Velmora.Desktop/fonts/VelmoraUI.otf
    python3 tools/fonts/subset.py OUT.otf
"""
import glob
import json
import os
import shutil
import subprocess
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", ".."))
STRINGS = os.path.join(ROOT, "src", "Velmora.Game", "content", "Strings")
FONTS = os.path.join(ROOT, "src", "Velmora.Desktop", "fonts")
SYSTEM_PYTHON = "/usr/bin/python3"

try:
    from fontTools import subset
except ImportError:
    # Debian's fontTools belongs to the system Python, which another python3 on the PATH may not be.
    if os.path.exists(SYSTEM_PYTHON) and os.path.realpath(sys.executable) != os.path.realpath(SYSTEM_PYTHON):
        os.execv(SYSTEM_PYTHON, [SYSTEM_PYTHON, os.path.abspath(__file__)] + sys.argv[1:])
    sys.exit("fontTools is missing (apt-get install python3-fonttools)")


def without_comments(text):
    """The content format's JSON with its // and /* */ comments blanked out (strings left alone)."""
    out, i, quoted = [], 0, False
    while i < len(text):
        c = text[i]
        if quoted:
            out.append(c)
            if c == "\\":
                out.append(text[i + 1])
                i += 1
            elif c == '"':
                quoted = False
        elif c == '"':
            quoted = True
            out.append(c)
        elif text.startswith("//", i):
            while i < len(text) and text[i] != "\n":
                i += 1
            continue
        elif text.startswith("/*", i):
            i = text.index("*/", i) + 2
            continue
        else:
            out.append(c)
        i += 1
    return "".join(out)


def characters():
    chars = {chr(c) for c in range(0x20, 0x7F)}
    for path in sorted(glob.glob(os.path.join(STRINGS, "*.json"))):
        with open(path, encoding="utf-8") as f:
            table = json.loads(without_comments(f.read()))
        for value in table.values():
            chars.update(value)
    with open(os.path.join(HERE, "chars.txt"), encoding="utf-8") as f:
        for line in f:
            if not line.startswith("#"):
                chars.update(line.rstrip("\n"))
    chars.discard("\n")
    return "".join(sorted(chars))


def source_font():
    """fontconfig knows where the collection is installed and which face in it is the SC one."""
    if shutil.which("fc-match") is None:
        sys.exit("fc-match is missing (apt-get install fontconfig)")
    found = subprocess.run(["fc-match", "-f", "%{file}\t%{index}", "Noto Sans CJK SC:style=Bold"],
                           capture_output=True, text=True, check=True).stdout
    path, index = found.split("\t")
    if "NotoSansCJK" not in os.path.basename(path):
        sys.exit("Noto Sans CJK SC Bold is not installed (apt-get install fonts-noto-cjk)")
    return path, int(index)


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(FONTS, "VelmoraUI.otf")
    path, index = source_font()
    text = characters()
    options = subset.Options()
    options.font_number = index
    options.layout_features = ["kern"]
    options.hinting = False
    options.desubroutinize = True
    options.name_IDs = ["*"]
    font = subset.load_font(path, options)
    subsetter = subset.Subsetter(options)
    subsetter.populate(text=text)
    subsetter.subset(font)
    missing = [c for c in text if ord(c) not in font.getBestCmap()]
    if missing:
        sys.exit("the source font lacks " + " ".join("U+%04X" % ord(c) for c in missing))
    subset.save_font(font, out, options)
    # The licence travels with the font.
    shutil.copyfile(os.path.join(HERE, "OFL.txt"), os.path.join(os.path.dirname(os.path.abspath(out)), "OFL.txt"))
    wide = sum(1 for c in text if ord(c) > 0x2E7F)
    print("wrote %s: %d characters (%d Chinese), %d bytes" % (out, len(text), wide, os.path.getsize(out)))


if __name__ == "__main__":
    main()
