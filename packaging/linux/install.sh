#!/bin/sh
# Adds Tallyfold to the desktop's menu for this user: the launcher entry (pointing at this folder),
# the icons and the metainfo under the user's data folder. --remove takes them away again.
# The game runs without this; it only puts it in the menu.
set -eu
here=$(dirname "$(readlink -f "$0")")
share=${XDG_DATA_HOME:-$HOME/.local/share}
id=@APP_ID@

if [ "${1:-}" = "--remove" ]; then
  rm -f "$share/applications/$id.desktop" "$share/metainfo/$id.metainfo.xml"
  for icon in "$share"/icons/hicolor/*/apps/"$id".png; do rm -f "$icon"; done
  echo "Tallyfold is out of the menu (its saved games stay where they are)."
  exit 0
fi

mkdir -p "$share/applications" "$share/metainfo"
# The launcher's path quoted as a desktop entry wants it (\ " ` $ escaped, % doubled), then for sed.
exec_path=$(printf '%s/tallyfold' "$here" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g' -e 's/[\\&|]/\\&/g')
sed "s|^Exec=.*|Exec=\"$exec_path\"|" "$here/share/applications/$id.desktop" > "$share/applications/$id.desktop"
cp "$here/share/metainfo/$id.metainfo.xml" "$share/metainfo/"
for dir in "$here"/share/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$dir")")
  mkdir -p "$share/icons/hicolor/$size/apps"
  cp "$dir/$id.png" "$share/icons/hicolor/$size/apps/"
done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" || true
echo "Tallyfold is in the menu; it starts $here/tallyfold."
