#!/usr/bin/env python3
"""Writes the third-party notices of one published build: every package the build ships (from the
restore's project.assets.json for that runtime), the .NET runtime and the fonts, each with its
version, licence and licence text.

  tools/third_party_notices.py --assets OBJ/project.assets.json --rid RID --version V --out FILE

Fails, naming the package, when a shipped package states no licence we can put into the file.
"""
import argparse
import hashlib
import json
import os
import re
import sys
import xml.etree.ElementTree as ET

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
LICENCE_TEXTS = os.path.join(ROOT, "tools", "licenses")

# Packages whose metadata states no licence; what their project states instead.
STATED_ELSEWHERE = {
    "StbTrueTypeSharp": ("LicenseRef-PublicDomain",
                         "Public domain, as its project page states (https://github.com/StbSharp/StbTrueTypeSharp).\n"
                         "It is a C# port of stb_truetype.h by Sean Barrett, also public domain."),
}

# Packages whose own licence file leaves out the licence of the library they carry.
CARRIED = {
    "MonoGame.Library.OpenAL": ("BSD-3-Clause portions; OpenAL Soft under LGPL-2.0-or-later",
                                "The library in this package is OpenAL Soft, which its project (https://openal-soft.org)\n"
                                "licenses under the GNU Library General Public License, version 2 or later. Tallyfold ships\n"
                                "it unchanged as its own shared library (libopenal.so.1, openal.dll, libopenal.dylib), which\n"
                                "can be replaced by another build of it. Its source is at https://github.com/kcat/openal-soft.",
                                "LGPL-2.0-or-later"),
}

# Of a choice ("A OR B") we take the first licence we hold a text of.
FONTS = [
    ("Noto Sans CJK (KR, JP, SC, TC; Bold and Regular), cut to the game's characters", "OFL-1.1",
     "assets/fonts/OFL.txt"),
    ("Material Design Icons (the icon cut)", "Apache-2.0", "assets/fonts/LICENSE-MaterialDesignIcons.txt"),
]


def nuspec(folder):
    for name in os.listdir(folder):
        if name.endswith(".nuspec"):
            tree = ET.parse(os.path.join(folder, name))
            meta = {}
            for el in tree.getroot().iter():
                tag = el.tag.split("}")[-1]
                if tag in ("license", "licenseUrl", "copyright", "authors", "projectUrl", "id") and tag not in meta:
                    meta[tag] = ((el.text or "").strip(), el.attrib.get("type"))
            return meta
    raise SystemExit(f"no .nuspec in {folder}")


def template(spdx, copyright_line):
    path = os.path.join(LICENCE_TEXTS, spdx + ".txt")
    if not os.path.exists(path):
        return None
    return open(path, encoding="utf-8").read().replace("{copyright}", copyright_line or "")


def licence_of(package, folder):
    """(licence name, text) of a package folder in the NuGet cache."""
    meta = nuspec(folder)
    copyright_line = meta.get("copyright", ("", None))[0] or ("Copyright (c) " + meta.get("authors", ("", None))[0])
    lic, kind = meta.get("license", (None, None))
    if kind == "file":
        path = os.path.join(folder, lic)
        return lic_name_from_file(path), open(path, encoding="utf-8-sig", errors="replace").read()
    if kind == "expression":
        for choice in re.split(r"\s+OR\s+", lic):
            choice = choice.strip("() ")
            text = template(choice, copyright_line)
            if text is not None:
                return (lic if choice == lic else f"{lic} (used under {choice})"), text
        raise SystemExit(f"{package}: no text for licence {lic} in tools/licenses")
    if package in STATED_ELSEWHERE:
        return STATED_ELSEWHERE[package]
    raise SystemExit(f"{package}: its package states no licence; add it to STATED_ELSEWHERE after checking its project")


def lic_name_from_file(path):
    head = open(path, encoding="utf-8-sig", errors="replace").read(400).lower()
    if "permission is hereby granted, free of charge" in head:
        return "MIT (file in the package)"
    if "provided 'as-is'" in head:
        return "Zlib (file in the package)"
    return "see the text (file in the package)"


def extra_notices(folder):
    """Notices files a package carries beside its licence (third-party code inside it)."""
    return [os.path.join(folder, n) for n in sorted(os.listdir(folder)) if re.match(r"(?i)third-party-notices", n)]


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--assets", required=True)
    ap.add_argument("--rid", required=True)
    ap.add_argument("--version", required=True)
    ap.add_argument("--out", required=True)
    ap.add_argument("--packages", default=os.environ.get("NUGET_PACKAGES") or os.path.expanduser("~/.nuget/packages"))
    a = ap.parse_args()

    assets = json.load(open(a.assets, encoding="utf-8"))
    target = next((v for k, v in assets["targets"].items() if k.endswith("/" + a.rid)), None)
    if target is None:
        raise SystemExit(f"{a.assets} was not restored for {a.rid}")
    packages = sorted((k.split("/")[0], k.split("/")[1]) for k, v in target.items() if v.get("type") == "package")
    # The runtime the build carries (self-contained): its runtime pack.
    runtime = []
    for dep in assets["project"]["frameworks"]["net10.0"].get("downloadDependencies", []):
        if dep["name"].lower() == f"microsoft.netcore.app.runtime.{a.rid}":
            runtime.append((dep["name"], dep["version"].strip("[]").split(",")[0].strip()))
    if not runtime:
        raise SystemExit(f"{a.assets}: no .NET runtime pack for {a.rid} (is the build self-contained?)")

    entries = []
    for name, version in runtime + packages:
        folder = os.path.join(a.packages, name.lower(), version)
        if not os.path.isdir(folder):
            raise SystemExit(f"{name} {version} is not in {a.packages}; restore first")
        lic, text = licence_of(name, folder)
        if name in CARRIED:
            lic, note, spdx = CARRIED[name]
            text = text.strip() + "\n\n" + note + "\n\n" + template(spdx, "")
        if name in dict(runtime):
            name = f".NET runtime and app host ({name})"
        project = nuspec(folder).get("projectUrl", ("", None))[0]
        entries.append((name, version, lic, project, text, extra_notices(folder)))

    out = []
    out.append(f"Third-party notices of Tallyfold {a.version} ({a.rid})")
    out.append("")
    out.append("Tallyfold is built on the packages and fonts listed here. Each is named with its version,")
    out.append("its licence and where it comes from; the licence texts follow the list.")
    out.append("")
    width = max(len(e[0]) for e in entries) + 2
    for name, version, lic, _, _, _ in entries:
        out.append(f"  {name.ljust(width)}{version.ljust(12)}{lic}")
    out.append("")
    for font, lic, _ in FONTS:
        out.append(f"  {font}: {lic}")
    seen = {}
    for name, version, lic, project, text, notices in entries:
        out.append("")
        out.append("=" * 100)
        out.append(f"{name} {version}")
        out.append(f"Licence: {lic}")
        if project:
            out.append(f"Project: {project}")
        out.append("")
        digest = hashlib.sha256(text.encode()).hexdigest()
        if digest in seen:
            out.append(f"(The same licence text as {seen[digest]} above.)")
        else:
            seen[digest] = f"{name} {version}"
            out.append(text.strip())
        for path in notices:
            body = open(path, encoding="utf-8-sig", errors="replace").read()
            digest = hashlib.sha256(body.encode()).hexdigest()
            out.append("")
            if digest in seen:
                out.append(f"Third-party notices: the same as those of {seen[digest]} above.")
            else:
                seen[digest] = f"{name} {version}"
                out.append(f"Third-party notices carried by {name}:")
                out.append("")
                out.append(body.strip())
    for font, lic, path in FONTS:
        out.append("")
        out.append("=" * 100)
        out.append(font)
        out.append(f"Licence: {lic}, the text beside the fonts in {path}")
    with open(a.out, "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(out) + "\n")
    print(f"{a.out}: {len(entries)} packages and {len(FONTS)} fonts")


if __name__ == "__main__":
    sys.exit(main())
