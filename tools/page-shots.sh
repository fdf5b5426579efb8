#!/usr/bin/env bash
# Shoots the pages the game ships (assets/pages: terms, privacy, about) in headless Chromium (Debian's chromium):
# OUT/pages/DOC.LANG.png for each page and OUT/sheets/DOC.png with the five languages side by side
# (ko, en, ja, zh-Hans, zh-Hant). Default OUT: page-shots.
#   tools/page-shots.sh [OUT]
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=$(mkdir -p "${1:-page-shots}" && cd "${1:-page-shots}" && pwd)
browser=$(command -v chromium || command -v chromium-browser || true)
[ -n "$browser" ] || { echo "page-shots: no chromium; install Debian's chromium package" >&2; exit 2; }
shoot() { # shoot URL PNG WIDTH HEIGHT
  "$browser" --headless --no-sandbox --disable-gpu --hide-scrollbars --allow-file-access-from-files \
    --window-size="$3,$4" --screenshot="$2" "$1" >/dev/null 2>&1
  [ -s "$2" ] || { echo "page-shots: $1 gave no picture" >&2; exit 1; }
}
mkdir -p "$out/pages" "$out/sheets"
langs=(ko en ja zh-Hans zh-Hant)
for doc in terms privacy about; do
  sheet="$out/sheets/$doc.html"
  echo '<html><body style="margin:0;display:flex;gap:6px;background:#000">' >"$sheet"
  for lang in "${langs[@]}"; do
    page="$root/assets/pages/$doc.$lang.html"
    shoot "file://$page" "$out/pages/$doc.$lang.png" 800 1400
    echo "<div style=\"width:400px;height:1300px;overflow:hidden\"><iframe src=\"file://$page\" style=\"width:800px;height:2600px;border:0;transform:scale(0.5);transform-origin:0 0\"></iframe></div>" >>"$sheet"
  done
  echo '</body></html>' >>"$sheet"
  shoot "file://$sheet" "$out/sheets/$doc.png" 2030 1300
  rm "$sheet"
done
echo "page-shots: $out/sheets/{terms,privacy,about}.png"
