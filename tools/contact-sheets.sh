#!/usr/bin/env bash
# Shoots every screen in the five languages and lays each screen's five shots side by side:
#   tools/contact-sheets.sh [OUT]      (default OUT: contact-sheets, under the current folder)
# OUT/shots/LANG/SCREEN.png are the shots, OUT/sheets/SCREEN.png the sheets (ko, en, ja, zh-Hans, zh-Hant).
# Needs a display: under a headless machine it runs itself in xvfb-run.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$(mkdir -p "${1:-contact-sheets}" && cd "${1:-contact-sheets}" && pwd)"
languages=(ko en ja zh-Hans zh-Hant)

if [ -z "${DISPLAY:-}" ] && [ -z "${CONTACT_SHEETS_IN_XVFB:-}" ]; then
  CONTACT_SHEETS_IN_XVFB=1 exec xvfb-run -a -s "-screen 0 1280x1280x24" "$0" "$out"
fi

dotnet build "$root/src/Tallyfold.Desktop" -c Release -v quiet -nologo
dotnet build "$root/tools/Tallyfold.ContactSheet" -c Release -v quiet -nologo
game="$root/src/Tallyfold.Desktop/bin/Release/net10.0/Tallyfold.dll"
scripts="$root/tools/contact-sheets"
rm -rf "$out/shots" "$out/sheets" "$out/data"

# A player who has played a while: a nine-digit coin count, a best score no short run beats, no hammers left
# (the hammer opens the item shop) and a piggy bank well on its way. The record is stored in the clear, so the
# run that shoots it says --Game:IsEncrypt=false.
seasoned_record='{\"maxScore\":{\"Value\":98765},\"playBeginCount\":40,\"playEndCount\":40,\"coin\":{\"Value\":123456789},\"itemHammer\":{\"Value\":0},\"itemMove1\":{\"Value\":2},\"piggyBank\":{\"Value\":2400}}'

# One script on a fresh data folder; "title" starts it on the title scene, "run" in the first run, "seasoned" on
# the title with the record above. The game runs in its data folder, where the scripts' shots land.
shoot() {
  local lang=$1 name=$2 start=$3
  shift 3
  local data="$out/data/$lang-$name"
  mkdir -p "$data" "$out/shots/$lang"
  case "$start" in
    title) echo '{"version":1,"ints":{"TUTORIAL":6,"TERMS":1},"floats":{},"texts":{}}' > "$data/prefs.json" ;;
    # The guided first run, past the terms that Korea asks for first.
    run) echo '{"version":1,"ints":{"TERMS":1},"floats":{},"texts":{}}' > "$data/prefs.json" ;;
    seasoned) echo '{"version":1,"ints":{"TUTORIAL":6,"TERMS":1,"DUMMY_PREVIEW_HINT":1},"floats":{},"texts":{"save":"'"$seasoned_record"'"}}' > "$data/prefs.json" ;;
  esac
  (cd "$data" && SDL_AUDIODRIVER=dummy ALSOFT_DRIVERS=null timeout 300 \
    dotnet "$game" --data-dir "$data" --lang "$lang" --seed 7 --fixed-dt 0.016666 \
      --script "$scripts/$name.txt" --frames 8000 "$@") \
    || echo "$lang $name: the game exited with $?; its shots so far are kept"
  # The share button's own screenshot.png is the game's file, not a shot.
  for f in "$data"/*.png; do
    if [ -e "$f" ] && [ "$(basename "$f")" != screenshot.png ]; then mv "$f" "$out/shots/$lang/"; fi
  done
}

for lang in "${languages[@]}"; do
  shoot "$lang" fresh fresh
  # No interstitial between the title and the run, so the clicks find their buttons.
  shoot "$lang" menus title --Game:SimulatedAds:FillRate=0
  shoot "$lang" run run
  shoot "$lang" seasoned seasoned --Game:IsEncrypt=false --Game:SimulatedAds:FillRate=0
  # Ads filled, so that the rewarded offers play their card.
  shoot "$lang" ads title
  shoot "$lang" palettes title --Game:SimulatedAds:FillRate=0
done

dotnet "$root/tools/Tallyfold.ContactSheet/bin/Release/net10.0/Tallyfold.ContactSheet.dll" "$out/shots" "$out/sheets" "${languages[@]}"
echo "sheets in $out/sheets"
