#!/usr/bin/env python3
"""Writes src/Engine/Text/BidiData.cs from the Unicode character database.

Reads DerivedBidiClass.txt, BidiBrackets.txt and UnicodeData.txt (Debian's unicode-data package puts
them under /usr/share/unicode/); pass another folder as the first argument to use other copies.
The game reads only the generated table, never these files.
"""

import os
import re
import sys

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUTPUT = os.path.join(ROOT, "src", "Engine", "Text", "BidiData.cs")

# The order of BidiClass in src/Engine/Text/BidiClass.cs.
CLASSES = ["L", "R", "AL", "EN", "ES", "ET", "AN", "CS", "NSM", "BN", "B", "S", "WS", "ON",
           "LRE", "LRO", "RLE", "RLO", "PDF", "LRI", "RLI", "FSI", "PDI"]
LONG_NAMES = {
    "Left_To_Right": "L", "Right_To_Left": "R", "Arabic_Letter": "AL", "European_Number": "EN",
    "European_Separator": "ES", "European_Terminator": "ET", "Arabic_Number": "AN",
    "Common_Separator": "CS", "Nonspacing_Mark": "NSM", "Boundary_Neutral": "BN",
    "Paragraph_Separator": "B", "Segment_Separator": "S", "White_Space": "WS", "Other_Neutral": "ON",
    "Left_To_Right_Embedding": "LRE", "Left_To_Right_Override": "LRO", "Right_To_Left_Embedding": "RLE",
    "Right_To_Left_Override": "RLO", "Pop_Directional_Format": "PDF", "Left_To_Right_Isolate": "LRI",
    "Right_To_Left_Isolate": "RLI", "First_Strong_Isolate": "FSI", "Pop_Directional_Isolate": "PDI",
}
LAST = 0x10FFFF


def code_range(text):
    first, _, last = text.strip().partition("..")
    return int(first, 16), int(last or first, 16)


def read_classes(folder):
    path = os.path.join(folder, "extracted", "DerivedBidiClass.txt")
    classes = bytearray(LAST + 1)
    version = None
    with open(path, encoding="utf-8") as f:
        for line in f:
            if version is None:
                match = re.match(r"# DerivedBidiClass-([\d.]+)\.txt", line)
                version = match.group(1) if match else "unknown"
            # The defaults come first in the file and the listed code points after them, so later lines win.
            missing = re.match(r"#\s*@missing:\s*([0-9A-Fa-f.]+)\s*;\s*(\w+)", line)
            if missing:
                first, last = code_range(missing.group(1))
                classes[first:last + 1] = bytes([CLASSES.index(LONG_NAMES[missing.group(2)])]) * (last - first + 1)
                continue
            data = line.split("#", 1)[0].strip()
            if not data:
                continue
            cps, name = (field.strip() for field in data.split(";"))
            first, last = code_range(cps)
            classes[first:last + 1] = bytes([CLASSES.index(name)]) * (last - first + 1)
    return classes, version


def read_decompositions(folder):
    singles = {}
    with open(os.path.join(folder, "UnicodeData.txt"), encoding="utf-8") as f:
        for line in f:
            fields = line.split(";")
            decomposition = fields[5].split()
            if len(decomposition) == 1 and not decomposition[0].startswith("<"):
                singles[int(fields[0], 16)] = int(decomposition[0], 16)
    return singles


def read_brackets(folder):
    singles = read_decompositions(folder)

    def canonical(cp):
        while cp in singles:
            cp = singles[cp]
        return cp

    brackets = []
    with open(os.path.join(folder, "BidiBrackets.txt"), encoding="utf-8") as f:
        for line in f:
            data = line.split("#", 1)[0].strip()
            if not data:
                continue
            cp, paired, kind = (field.strip() for field in data.split(";"))
            cp, paired = int(cp, 16), int(paired, 16)
            # An opening bracket carries the closing bracket it waits for, a closing one itself, both in
            # canonical form, so U+2329 pairs with U+3009 as well as with U+232A.
            key = canonical(paired if kind == "o" else cp)
            brackets.append((cp, key, kind == "o"))
    brackets.sort()
    return brackets


def rows(values, per_line, width):
    items = [f"0x{v:0{width}X}," for v in values]
    return "\n".join("        " + " ".join(items[i:i + per_line]) for i in range(0, len(items), per_line))


def main():
    folder = sys.argv[1] if len(sys.argv) > 1 else "/usr/share/unicode"
    classes, version = read_classes(folder)
    starts, kinds = [], []
    for cp in range(LAST + 1):
        if cp == 0 or classes[cp] != classes[cp - 1]:
            starts.append(cp)
            kinds.append(classes[cp])
    brackets = read_brackets(folder)
    bracket_rows = "\n".join(
        "        " + "  ".join(f"0x{cp:04X}, 0x{key:04X}, {1 if opening else 0}," for cp, key, opening in brackets[i:i + 4])
        for i in range(0, len(brackets), 4))

    class_rows = "\n".join(
        "        " + " ".join(f"{k}," for k in kinds[i:i + 32]) for i in range(0, len(kinds), 32))
    text = f"""// Generated from the Unicode {version} character database by scripts/generate-bidi-data.py; regenerate with `python3 scripts/generate-bidi-data.py` (needs Debian's unicode-data), do not edit.
namespace Khiaban.Engine.Text;

/// <summary>The bidirectional classes of all code points and the paired brackets, as the Unicode data gives them.</summary>
internal static class BidiData
{{
    /// <summary>Unicode version of the tables.</summary>
    public const string UnicodeVersion = "{version}";

    /// <summary>First code point of each run of code points of one class, ascending; a run ends where the next begins.</summary>
    public static ReadOnlySpan<int> RangeStarts =>
    [
{rows(starts, 12, 5)}
    ];

    /// <summary>The <see cref="BidiClass"/> of each run in <see cref="RangeStarts"/>.</summary>
    public static ReadOnlySpan<byte> RangeClasses =>
    [
{class_rows}
    ];

    /// <summary>
    /// Triples of (bracket, key, 1 when opening or 0 when closing), ascending by bracket. The key of an opening bracket
    /// is its closing bracket, of a closing bracket itself, both in canonical form: two brackets pair when the keys agree.
    /// </summary>
    public static ReadOnlySpan<int> Brackets =>
    [
{bracket_rows}
    ];
}}
"""
    with open(OUTPUT, "w", encoding="utf-8", newline="\n") as f:
        f.write(text)
    print(f"{os.path.relpath(OUTPUT, ROOT)}: Unicode {version}, {len(starts)} class runs, {len(brackets)} brackets")


if __name__ == "__main__":
    main()
