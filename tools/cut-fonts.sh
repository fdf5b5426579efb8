#!/usr/bin/env bash
# Regenerates assets/fonts: the Noto Sans CJK faces (KR, JP, SC, TC; Bold and Regular) cut to the
# characters the game draws, and the icon font cut from Material Design Icons.
#
#   tools/cut-fonts.sh [--noto-dir DIR] [--mdi DIR|FILE.tgz]
#
# Needs Debian's fonts-noto-cjk and python3-fonttools; npm when no --mdi is given.
set -euo pipefail

MDI_VERSION="${MDI_VERSION:-7.4.47}"   # pinned so that the code points of icons.json stay put
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
noto_dir=""
mdi=""

usage() { sed -n '2,7s/^# \{0,1\}//p' "${BASH_SOURCE[0]}"; }

while [ $# -gt 0 ]; do
  case "$1" in
    --noto-dir) noto_dir="${2:?--noto-dir needs a folder}"; shift 2 ;;
    --mdi) mdi="${2:?--mdi needs a folder or a .tgz}"; shift 2 ;;
    -h|--help) usage; exit 0 ;;
    *) echo "cut-fonts: unknown argument '$1'" >&2; usage >&2; exit 2 ;;
  esac
done

# A python3 on PATH that has fontTools (a version manager's python may not see Debian's packages).
python=""
while IFS= read -r candidate; do
  if "$candidate" -c 'import fontTools.subset' 2>/dev/null; then python="$candidate"; break; fi
done < <(type -ap python3 || true)
[ -n "$python" ] || { echo "cut-fonts: no python3 with fontTools; apt-get install -y python3-fonttools" >&2; exit 1; }

noto_copyright=""
noto_package_version="version unknown"
if command -v dpkg-query >/dev/null && dpkg-query -W fonts-noto-cjk >/dev/null 2>&1; then
  noto_package_version="$(dpkg-query -W -f='${Version}' fonts-noto-cjk)"
  while IFS= read -r f; do
    case "$f" in
      */NotoSansCJK-Bold.ttc) [ -n "$noto_dir" ] || noto_dir="$(dirname "$f")" ;;
      */doc/fonts-noto-cjk/copyright) noto_copyright="$f" ;;
    esac
  done < <(dpkg -L fonts-noto-cjk)
fi
if [ -z "$noto_dir" ] && command -v fc-list >/dev/null; then
  f="$(fc-list : file | sed -n 's/: *$//; /NotoSansCJK-Bold\.ttc$/p' | head -n 1)"
  [ -n "$f" ] && noto_dir="$(dirname "$f")"
fi
[ -n "$noto_dir" ] && [ -f "$noto_dir/NotoSansCJK-Bold.ttc" ] && [ -f "$noto_dir/NotoSansCJK-Regular.ttc" ] \
  || { echo "cut-fonts: Noto Sans CJK .ttc files not found; apt-get install -y fonts-noto-cjk or pass --noto-dir" >&2; exit 1; }

# Debian keeps the Apache 2.0 text among base-files' common licences.
apache=""
if command -v dpkg >/dev/null; then
  apache="$(dpkg -L base-files 2>/dev/null | grep -m 1 '/common-licenses/Apache-2.0$' || true)"
fi

tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

if [ -z "$mdi" ]; then
  command -v npm >/dev/null || { echo "cut-fonts: npm not found; install it or pass --mdi DIR" >&2; exit 1; }
  (cd "$tmp" && npm pack --silent "@mdi/font@$MDI_VERSION" >/dev/null)
  mdi="$(ls "$tmp"/mdi-font-*.tgz)"
fi
if [ -f "$mdi" ]; then
  mkdir -p "$tmp/mdi"
  tar -xzf "$mdi" -C "$tmp/mdi"
  mdi="$tmp/mdi/package"
fi
[ -f "$mdi/css/materialdesignicons.css" ] && [ -f "$mdi/fonts/materialdesignicons-webfont.ttf" ] \
  || { echo "cut-fonts: '$mdi' is not an unpacked @mdi/font package" >&2; exit 1; }

args=(--root "$root" --noto-dir "$noto_dir" --noto-package-version "$noto_package_version" --mdi-dir "$mdi")
[ -n "$noto_copyright" ] && args+=(--noto-copyright "$noto_copyright")
[ -n "$apache" ] && args+=(--apache-licence "$apache")
"$python" "$root/tools/cut_fonts.py" "${args[@]}"
