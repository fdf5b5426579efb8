#!/usr/bin/env python3
"""Cuts the game's text faces and icon font down to what the game draws.

Run through tools/cut-fonts.sh, which finds the sources and a Python with fontTools.
"""

import argparse
import datetime
import glob
import json
import os
import re
import subprocess
import sys
import tempfile
import xml.etree.ElementTree as ET

import fontTools
from fontTools.ttLib import TTCollection, TTFont

REGIONS = ["kr", "jp", "sc", "tc"]
WEIGHTS = ["Bold", "Regular"]

# Which face draws each table; every face still gets every character it has, in case a
# label of one language is shown while another is active (the language screen, for one).
TABLE_FACE = {"ko": "kr", "en": "kr", "ja": "jp", "zh-Hans": "sc", "zh-Hant": "tc"}

# Symbols a game UI reaches for, plus the group separators of the common cultures.
# Characters the source lacks are skipped with a note (U+202F, for one, is not in Noto CJK).
SYMBOLS = (
    "…×÷•·‧←→↑↓✓★☆♥♡♪♫°±–—‘’‚“”„«»‹›€£¥₩©®™‰′″№※∞≈≠≤≥−"
    "●○◆◇■□▲△▶◀▼▽♦♠♣"
    "、。「」『』【】〈〉《》〜～！？，．：；（）％＋－＝・ー\u3000"
    "\u00a0\u202f\u2009\u2011"
)

SUBSET_OPTIONS = [
    "--layout-features=kern,palt",
    "--no-hinting",
    "--desubroutinize",
    "--notdef-outline",
    "--drop-tables+=BASE,VORG,vhea,vmtx",
]

ICON_OPTIONS = [
    "--layout-features=",
    "--no-hinting",
    "--notdef-outline",
]


def fail(message):
    print("cut-fonts: error: " + message, file=sys.stderr)
    sys.exit(1)


def note(message):
    print("cut-fonts: " + message, flush=True)


def drawable(text):
    """The characters of a text that need a glyph (line breaks and other controls do not)."""
    return {c for c in text if not (ord(c) < 0x20 or 0x7F <= ord(c) < 0xA0)}


def read_fixed(path):
    chars = set()
    with open(path, encoding="utf-8") as f:
        for line in f:
            line = line.rstrip("\r\n")
            if line.startswith("#"):
                continue
            chars |= drawable(line)
    return chars


# A C# string literal on one line (regular or verbatim); good enough to find the texts screens write in code.
LITERAL = re.compile(r'@?"(?:[^"\\\n]|\\.)*"')


def read_source_texts(folder):
    """Characters outside ASCII that the game's own code writes in its string literals (fixed labels)."""
    chars = set()
    for path in sorted(glob.glob(os.path.join(folder, "**", "*.cs"), recursive=True)):
        if os.sep + "bin" + os.sep in path or os.sep + "obj" + os.sep in path:
            continue
        with open(path, encoding="utf-8") as f:
            for line in f:
                if line.lstrip().startswith("//"):
                    continue
                for m in LITERAL.finditer(line):
                    chars |= {c for c in drawable(m.group(0)) if ord(c) > 0x7E}
    return chars


def read_tables(folder):
    """Characters of every table, by language code (the file name without .xml)."""
    tables = {}
    for path in sorted(glob.glob(os.path.join(folder, "*.xml"))):
        code = os.path.splitext(os.path.basename(path))[0]
        try:
            root = ET.parse(path).getroot()
        except ET.ParseError as e:
            fail(f"{os.path.relpath(path)} is not well-formed XML ({e}); fix it before cutting")
        chars = set()
        for element in root.iter():
            chars |= drawable(element.text or "") | drawable(element.tail or "")
        tables[code] = chars
    return tables


def describe(chars):
    return " ".join(f"U+{ord(c):04X}({c})" if ord(c) > 0x20 else f"U+{ord(c):04X}" for c in sorted(chars))


def find_face_numbers(ttc_path, weight):
    """Font numbers of the KR/JP/SC/TC faces in a collection, found by PostScript name."""
    numbers = {}
    collection = TTCollection(ttc_path, lazy=True)
    for i, font in enumerate(collection.fonts):
        ps_name = font["name"].getDebugName(6)
        for region in REGIONS:
            if ps_name == f"NotoSansCJK{region}-{weight}":
                numbers[region] = i
    missing = [r for r in REGIONS if r not in numbers]
    if missing:
        fail(f"{os.path.basename(ttc_path)} has no face for {', '.join(missing)}")
    return numbers, collection.fonts[numbers["kr"]]["name"].getDebugName(0)


def subset(source, output, options, font_number=None, text_file=None, unicodes=None):
    args = [sys.executable, "-m", "fontTools.subset", source]
    if font_number is not None:
        args.append(f"--font-number={font_number}")
    if text_file is not None:
        args.append(f"--text-file={text_file}")
    if unicodes is not None:
        args.append("--unicodes=" + ",".join(f"U+{u:04X}" for u in unicodes))
    args += options
    args.append(f"--output-file={output}")
    result = subprocess.run(args, capture_output=True, text=True)
    if result.returncode != 0:
        fail(f"fontTools.subset failed for {os.path.basename(output)}:\n{result.stderr}")


def cut_text_faces(noto_dir, out_dir, wanted, needed_by_face):
    """Writes the eight faces; returns (file name, font number, size, glyph count) rows."""
    rows = []
    problems = []
    copyright_line = None
    with tempfile.TemporaryDirectory() as tmp:
        for weight in WEIGHTS:
            ttc = os.path.join(noto_dir, f"NotoSansCJK-{weight}.ttc")
            if not os.path.isfile(ttc):
                fail(f"NotoSansCJK-{weight}.ttc not found in the Noto CJK folder")
            numbers, copyright_line = find_face_numbers(ttc, weight)
            for region in REGIONS:
                source = TTFont(ttc, fontNumber=numbers[region], lazy=True)
                cmap = source.getBestCmap()
                have = {c for c in wanted if ord(c) in cmap}
                lacking = needed_by_face[region] - have
                if lacking:
                    problems.append(f"NotoSansCJK{region}-{weight} lacks {describe(lacking)}")
                text_file = os.path.join(tmp, f"{region}-{weight}.txt")
                with open(text_file, "w", encoding="utf-8") as f:
                    f.write("".join(sorted(have)))
                name = f"NotoSansCJK{region}-{weight}.otf"
                output = os.path.join(out_dir, name)
                subset(ttc, output, SUBSET_OPTIONS, font_number=numbers[region], text_file=text_file)
                check = TTFont(output)
                if check.sfntVersion != "OTTO" or "CFF " not in check:
                    fail(f"{name} did not come out as a CFF OpenType font")
                lost = {c for c in have if ord(c) not in check.getBestCmap()}
                if lost:
                    fail(f"{name} lost {describe(lost)} in the cut")
                rows.append((name, weight, numbers[region], os.path.getsize(output), len(check.getGlyphOrder()), len(have)))
    return rows, problems, copyright_line


def read_icon_css(mdi_dir):
    css_path = os.path.join(mdi_dir, "css", "materialdesignicons.css")
    with open(css_path, encoding="utf-8") as f:
        css = f.read()
    return {m.group(1): int(m.group(2), 16)
            for m in re.finditer(r'\.mdi-([a-z0-9-]+)::before\s*\{\s*content:\s*"\\([0-9A-Fa-f]+)"', css)}


def cut_icons(mdi_dir, names, out_dir):
    code_points = read_icon_css(mdi_dir)
    unknown = [n for n in names if n not in code_points]
    if unknown:
        fail("no such icon in the package: " + ", ".join(unknown))
    mapping = {n: code_points[n] for n in sorted(names)}
    source = os.path.join(mdi_dir, "fonts", "materialdesignicons-webfont.ttf")
    output = os.path.join(out_dir, "icons.ttf")
    subset(source, output, ICON_OPTIONS, unicodes=sorted(set(mapping.values())))
    cmap = TTFont(output).getBestCmap()
    lost = [n for n, u in mapping.items() if u not in cmap]
    if lost:
        fail("icons.ttf lost " + ", ".join(lost))
    with open(os.path.join(out_dir, "icons.json"), "w", encoding="utf-8") as f:
        json.dump(mapping, f, indent=2)
        f.write("\n")
    return mapping, os.path.getsize(output)


def read_icon_names(path):
    names = []
    with open(path, encoding="utf-8") as f:
        for line in f:
            line = line.strip()
            if line and not line.startswith("#"):
                names.append(line)
    return names


def sil_text_from_debian_copyright(path):
    """The OFL 1.1 text from a Debian copyright file (its "License: SIL-1.1" stanza)."""
    with open(path, encoding="utf-8") as f:
        lines = f.read().splitlines()
    # The file names the licence once per Files stanza and gives its text in a stanza of its own.
    for start, line in enumerate(lines):
        if line.strip() != "License: SIL-1.1":
            continue
        body = []
        for text in lines[start + 1:]:
            if not text.startswith(" "):
                break
            body.append("" if text.strip() == "." else text[1:])
        if body:
            return "\n".join(body).strip("\n") + "\n"
    return None


def write_licences(out_dir, noto_copyright_file, noto_copyright_line, mdi_dir, apache_file):
    ofl_path = os.path.join(out_dir, "OFL.txt")
    sil = sil_text_from_debian_copyright(noto_copyright_file) if noto_copyright_file and os.path.isfile(noto_copyright_file) else None
    if sil:
        with open(ofl_path, "w", encoding="utf-8") as f:
            f.write("Noto Sans CJK (the NotoSansCJK*.otf files in this folder are cuts of it)\n")
            f.write(noto_copyright_line.strip() + "\n\n")
            f.write("This Font Software is licensed under the SIL Open Font License, Version 1.1.\n\n")
            f.write(sil)
    elif os.path.isfile(ofl_path):
        note("Debian's copyright file for fonts-noto-cjk is missing; keeping the OFL.txt already here")
    else:
        fail("no OFL text: install fonts-noto-cjk with its documentation")

    mdi_path = os.path.join(out_dir, "LICENSE-MaterialDesignIcons.txt")
    with open(os.path.join(mdi_dir, "LICENSE"), encoding="utf-8") as f:
        package_licence = f.read().strip("\n")
    apache = None
    if apache_file and os.path.isfile(apache_file):
        with open(apache_file, encoding="utf-8") as f:
            apache = f.read().strip("\n")
    if apache is None and os.path.isfile(mdi_path):
        note("the Apache 2.0 text is missing here; keeping the LICENSE-MaterialDesignIcons.txt already here")
        return
    if apache is None:
        fail("no Apache 2.0 text (Debian keeps it in base-files' common licences)")
    with open(mdi_path, "w", encoding="utf-8") as f:
        f.write("icons.ttf is a cut of Material Design Icons (package @mdi/font), by Pictogrammers.\n")
        f.write("The package's licence notice follows, then the Apache License 2.0 it refers to.\n\n")
        f.write(package_licence + "\n\n")
        f.write("=" * 72 + "\n\n")
        f.write(apache + "\n")


def write_readme(out_dir, args, rows, icon_count, icon_size, mdi_version, char_counts):
    today = datetime.date.today().isoformat()
    lines = [
        "# Fonts",
        "",
        "Generated by `tools/cut-fonts.sh` on " + today + "; do not edit the fonts by hand, rerun the script.",
        "",
        "## Text faces",
        "",
        f"Noto Sans CJK {args.noto_version}, from Debian's package `fonts-noto-cjk` ({args.noto_package_version}),",
        "files `NotoSansCJK-Bold.ttc` and `NotoSansCJK-Regular.ttc`. Licence: SIL Open Font License 1.1 (`OFL.txt`).",
        "One single-face OTF per script, so that Han characters take their Korean, Japanese, Simplified or",
        "Traditional forms. Each face is cut to the characters in use: printable ASCII, Latin-1, a set of",
        "common symbols (in `tools/cut_fonts.py`), `tools/fixed-chars.txt`, the texts written in `src/**/*.cs` and every text of",
        f"`assets/localization/*.xml` ({char_counts}), keeping those the face has.",
        "",
        "| File | Font number in the .ttc | Size (bytes) | Glyphs |",
        "|---|---|---|---|",
    ]
    for name, weight, number, size, glyphs, _ in rows:
        lines.append(f"| {name} | {number} (NotoSansCJK-{weight}.ttc) | {size} | {glyphs} |")
    lines += [
        "",
        "Each face is cut with (fontTools " + fontTools.version + "):",
        "",
        "```",
        "python3 -m fontTools.subset NotoSansCJK-<Weight>.ttc --font-number=<N> --text-file=<chars> \\",
        "    " + " ".join(SUBSET_OPTIONS) + " \\",
        "    --output-file=assets/fonts/NotoSansCJK<region>-<Weight>.otf",
        "```",
        "",
        "## Icons",
        "",
        f"Material Design Icons, npm package `@mdi/font` {mdi_version}, file `fonts/materialdesignicons-webfont.ttf`.",
        "Licence: Apache 2.0 (`LICENSE-MaterialDesignIcons.txt`). Cut to the icons of `tools/icon-names.txt`",
        f"({icon_count} icons, {icon_size} bytes). `icons.json` maps each icon's name to its code point (a number;",
        "the package's own code points, in plane 15, so a label holds the icon as a surrogate pair):",
        "",
        "```",
        "python3 -m fontTools.subset materialdesignicons-webfont.ttf --unicodes=<code points of icons.json> \\",
        "    " + " ".join(ICON_OPTIONS) + " --output-file=assets/fonts/icons.ttf",
        "```",
        "",
        "## Regenerating",
        "",
        "```",
        "apt-get install -y fonts-noto-cjk python3-fonttools   # and npm for the icon package",
        "tools/cut-fonts.sh                 # fetches @mdi/font " + mdi_version + " with npm into a temporary folder",
        "tools/cut-fonts.sh --mdi DIR       # or takes an unpacked @mdi/font package from DIR",
        "```",
        "",
        "Rerun it whenever a localization table or `tools/fixed-chars.txt` changes; the font coverage test",
        "(`dotnet test tests/Tallyfold.Tests --filter FullyQualifiedName~Assets`) fails, naming the",
        "characters, when a face lacks one.",
        "",
    ]
    with open(os.path.join(out_dir, "README.md"), "w", encoding="utf-8") as f:
        f.write("\n".join(lines))


def main():
    p = argparse.ArgumentParser(description=__doc__)
    p.add_argument("--root", required=True, help="the checkout")
    p.add_argument("--noto-dir", required=True, help="folder holding NotoSansCJK-Bold.ttc and -Regular.ttc")
    p.add_argument("--noto-copyright", help="Debian's copyright file of fonts-noto-cjk (holds the OFL text)")
    p.add_argument("--noto-package-version", default="version unknown")
    p.add_argument("--mdi-dir", required=True, help="an unpacked @mdi/font package")
    p.add_argument("--apache-licence", help="the Apache License 2.0 text")
    args = p.parse_args()

    root = args.root
    out_dir = os.path.join(root, "assets", "fonts")
    os.makedirs(out_dir, exist_ok=True)

    fixed = read_fixed(os.path.join(root, "tools", "fixed-chars.txt"))
    fixed |= read_source_texts(os.path.join(root, "src"))
    tables = read_tables(os.path.join(root, "assets", "localization"))
    base = {chr(c) for c in range(0x20, 0x7F)} | {chr(c) for c in range(0xA0, 0x100)}
    all_tables = set().union(*tables.values()) if tables else set()
    wanted = base | set(SYMBOLS) | fixed | all_tables

    # What each face must have: the fixed texts, and the tables it draws.
    needed_by_face = {r: set(fixed) | base for r in REGIONS}
    for code, chars in tables.items():
        face = TABLE_FACE.get(code)
        if face is None:
            fail(f"no face is assigned to table {code}.xml (known: {', '.join(TABLE_FACE)})")
        needed_by_face[face] |= chars

    note(f"{len(tables)} table(s): {', '.join(sorted(tables)) or 'none yet'}; {len(wanted)} characters wanted")

    probe = TTFont(os.path.join(args.noto_dir, "NotoSansCJK-Bold.ttc"), fontNumber=0, lazy=True)
    args.noto_version = probe["name"].getDebugName(5).split(";")[0].replace("Version ", "")

    rows, problems, copyright_line = cut_text_faces(args.noto_dir, out_dir, wanted, needed_by_face)

    src_cmap = TTFont(os.path.join(args.noto_dir, "NotoSansCJK-Regular.ttc"), fontNumber=0, lazy=True).getBestCmap()
    skipped = {c for c in SYMBOLS if ord(c) not in src_cmap}
    if skipped:
        note("symbols not in Noto Sans CJK, left out: " + describe(skipped))

    with open(os.path.join(args.mdi_dir, "package.json"), encoding="utf-8") as f:
        mdi_version = json.load(f)["version"]
    names = read_icon_names(os.path.join(root, "tools", "icon-names.txt"))
    mapping, icon_size = cut_icons(args.mdi_dir, names, out_dir)

    write_licences(out_dir, args.noto_copyright, copyright_line, args.mdi_dir, args.apache_licence)
    counts = ", ".join(f"{code}: {len(chars)}" for code, chars in sorted(tables.items())) or "no tables yet"
    write_readme(out_dir, args, rows, len(mapping), icon_size, mdi_version, counts)

    for name, _, number, size, glyphs, chars in rows:
        note(f"{name:32} font {number}  {size:8d} bytes  {glyphs:5d} glyphs  {chars:5d} characters")
    note(f"{'icons.ttf':32}         {icon_size:8d} bytes  {len(mapping):5d} icons (@mdi/font {mdi_version})")

    if problems:
        for p_ in problems:
            print("cut-fonts: error: " + p_, file=sys.stderr)
        sys.exit(1)


if __name__ == "__main__":
    main()
