#!/usr/bin/env bash
# Builds the downloads of a release: self-contained, ReadyToRun builds of the desktop program with
# its assets and the third-party notices, packed the way each system expects.
#
#   tools/package.sh VERSION [--rid RID]... [--out DIR]
#
# VERSION must be the version in Directory.Build.props and have an entry in CHANGELOG.md (its date
# becomes the release date of the metainfo). Without --rid: linux-x64, win-x64, osx-arm64, osx-x64.
# Writes into DIR (default out/):
#   Tallyfold-VERSION-linux-x64.tar.gz  Tallyfold/: launcher, install.sh (menu entry), .desktop,
#                                       metainfo, icons, the program in lib/
#   Tallyfold-VERSION-win-x64.zip       Tallyfold/: Tallyfold.exe and its files
#   Tallyfold-VERSION-osx-*.zip         Tallyfold.app (not signed or notarized)
# Needs the .NET SDK, python3, tar and zip.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
project="$root/src/Tallyfold.Desktop/Tallyfold.Desktop.csproj"
usage() { sed -n '2,14s/^# \{0,1\}//p' "${BASH_SOURCE[0]}"; }

version=""
rids=()
out="$root/out"
while [ $# -gt 0 ]; do
  case "$1" in
    --rid) rids+=("${2:?--rid needs a runtime identifier}"); shift 2 ;;
    --out) out="${2:?--out needs a folder}"; shift 2 ;;
    -h|--help) usage; exit 0 ;;
    -*) echo "package: unknown option '$1'" >&2; usage >&2; exit 2 ;;
    *) [ -z "$version" ] || { echo "package: one VERSION only" >&2; exit 2; }; version="$1"; shift ;;
  esac
done
[ -n "$version" ] || { usage >&2; exit 2; }
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)

# The names and numbers of the build, from the project files (the one place they are written).
props=$(dotnet msbuild "$project" -nologo -getProperty:Version -getProperty:VersionCode \
  -getProperty:AppId -getProperty:MacBundleId -getProperty:AppHomepage)
prop() { python3 -c 'import json,sys; print(json.load(sys.stdin)["Properties"][sys.argv[1]])' "$1" <<<"$props"; }
built_version=$(prop Version)
version_code=$(prop VersionCode)
app_id=$(prop AppId)
bundle_id=$(prop MacBundleId)
homepage=$(prop AppHomepage)
if [ "$version" != "$built_version" ]; then
  echo "package: asked for $version, but Directory.Build.props says $built_version; change <Version> there first" >&2
  exit 2
fi

# The release dates, newest first, from the changelog's "## [VERSION] - YYYY-MM-DD" headings.
releases=$(python3 - "$root/CHANGELOG.md" "$version" <<'PY'
import re, sys
text = open(sys.argv[1], encoding="utf-8").read()
found = re.findall(r"^## \[(\d+\.\d+\.\d+)\] - (\d{4}-\d{2}-\d{2})\s*$", text, re.M)
if sys.argv[2] not in dict(found):
    sys.exit(f"package: CHANGELOG.md has no \"## [{sys.argv[2]}] - DATE\" entry")
print("\n".join(f'    <release version="{v}" date="{d}"/>' for v, d in found))
PY
)

work="$out/work"
rm -rf "$work"
mkdir -p "$work" "$out"

fill() { # fill TEMPLATE > OUT: the @NAMES@ of the packaging templates
  RELEASES="$releases" python3 - "$1" "$version" "$version_code" "$app_id" "$bundle_id" "$homepage" <<'PY'
import os, sys
text = open(sys.argv[1], encoding="utf-8").read()
version, code, app_id, bundle_id, homepage = sys.argv[2:7]
values = {
    "VERSION": version, "VERSION_CODE": code, "APP_ID": app_id, "BUNDLE_ID": bundle_id,
    "HOMEPAGE": homepage, "DEVELOPER_ID": app_id.rsplit(".", 1)[0], "RELEASES": os.environ["RELEASES"],
    "MIN_MACOS": "13.0",
}
import re
if not homepage:
    # No homepage set: no link to one, and no screenshots, which are uploaded there.
    text = re.sub(r"\n\s*<url type=\"homepage\">@HOMEPAGE@</url>", "", text)
    text = re.sub(r"\n\s*<screenshots>.*?</screenshots>", "", text, flags=re.S)
for k, v in values.items():
    text = text.replace("@" + k + "@", v)
left = re.findall(r"@[A-Z_]+@", text)
if left:
    sys.exit(f"package: {sys.argv[1]} names {left[0]}, which has no value")
sys.stdout.write(text)
PY
}

publish() { # publish RID -> the published folder, with the notices in it
  local rid=$1 dir="$work/$1/publish"
  echo "== $rid: publishing" >&2
  dotnet publish "$project" -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true \
    -o "$dir" -nologo -v quiet >&2
  python3 "$root/tools/third_party_notices.py" --assets "$root/src/Tallyfold.Desktop/obj/project.assets.json" \
    --rid "$rid" --version "$version" --out "$dir/THIRD-PARTY-NOTICES.txt" >&2
  if find "$dir" -iname '*test*' -o -iname 'xunit*' | grep -q .; then
    echo "package: test files in the $rid build:" >&2
    find "$dir" -iname '*test*' -o -iname 'xunit*' >&2
    exit 1
  fi
  echo "$dir"
}

# The archives' top folder carries no version, so a newer build unpacks over an older one and the
# menu entry that install.sh wrote still finds its launcher.
pack_linux() {
  local rid=$1 pub name stage
  pub=$(publish "$rid")
  name="Tallyfold-$version-$rid"
  stage="$work/$rid/Tallyfold"
  mkdir -p "$stage/lib" "$stage/share/applications" "$stage/share/metainfo"
  cp -a "$pub/." "$stage/lib/"
  mv "$stage/lib/THIRD-PARTY-NOTICES.txt" "$stage/"
  install -m 755 "$root/packaging/linux/tallyfold" "$stage/tallyfold"
  fill "$root/packaging/linux/install.sh" > "$stage/install.sh"
  chmod 755 "$stage/install.sh"
  fill "$root/packaging/linux/tallyfold.desktop.in" > "$stage/share/applications/$app_id.desktop"
  fill "$root/packaging/linux/metainfo.xml.in" > "$stage/share/metainfo/$app_id.metainfo.xml"
  for size in 16 24 32 48 64 128 256 512; do
    mkdir -p "$stage/share/icons/hicolor/${size}x${size}/apps"
    cp "$root/assets/icons/tallyfold-$size.png" "$stage/share/icons/hicolor/${size}x${size}/apps/$app_id.png"
  done
  if command -v desktop-file-validate >/dev/null; then desktop-file-validate "$stage/share/applications/$app_id.desktop"; fi
  if command -v appstreamcli >/dev/null; then appstreamcli validate --no-net --explain "$stage/share/metainfo/$app_id.metainfo.xml"; fi
  tar -C "$work/$rid" --owner=0 --group=0 --numeric-owner --sort=name -czf "$out/$name.tar.gz" Tallyfold
}

pack_windows() {
  local rid=$1 pub name stage
  pub=$(publish "$rid")
  name="Tallyfold-$version-$rid"
  stage="$work/$rid/Tallyfold"
  mv "$pub" "$stage"
  rm -f "$out/$name.zip"
  (cd "$work/$rid" && zip -qrX "$out/$name.zip" Tallyfold)
}

pack_macos() {
  local rid=$1 pub name app
  pub=$(publish "$rid")
  name="Tallyfold-$version-$rid"
  app="$work/$rid/$name/Tallyfold.app/Contents"
  mkdir -p "$app/Resources"
  mv "$pub" "$app/MacOS"
  mv "$app/MacOS/THIRD-PARTY-NOTICES.txt" "$app/Resources/"
  cp "$root/assets/icons/tallyfold.icns" "$app/Resources/tallyfold.icns"
  fill "$root/packaging/macos/Info.plist.in" > "$app/Info.plist"
  python3 -c 'import plistlib,sys; plistlib.load(open(sys.argv[1],"rb"))' "$app/Info.plist"
  cat > "$work/$rid/$name/READ ME FIRST.txt" <<TXT
Tallyfold $version for macOS ($rid)

This build is not signed or notarized, so macOS asks before its first start: Control-click
Tallyfold.app, choose Open, then Open again. Move it to Applications first if you like.
Saved games live in ~/Library/Application Support/Tallyfold, so a newer Tallyfold.app can
replace this one without losing them.
TXT
  rm -f "$out/$name.zip"
  # -y keeps links, and zip keeps the executable bits the bundle needs.
  (cd "$work/$rid/$name" && zip -qryX "$out/$name.zip" "Tallyfold.app" "READ ME FIRST.txt")
}

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-*) pack_linux "$rid" ;;
    win-*) pack_windows "$rid" ;;
    osx-*) pack_macos "$rid" ;;
    *) echo "package: no packing for $rid" >&2; exit 2 ;;
  esac
done
rm -rf "$work"

echo "== Tallyfold $version"
python3 - "$out"/Tallyfold-"$version"-* <<'PY'
import os, sys
for f in sys.argv[1:]:
    n = os.path.getsize(f)
    print(f"{os.path.basename(f):45} {n / 1e6:6.1f} MB  ({n} bytes)")
PY
