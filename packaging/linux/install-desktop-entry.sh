#!/bin/sh
# Adds Field & Freight to the desktop's menu for this user: the .desktop entry, pointing at the program
# in this folder, and the icon in every size. "--remove" takes them out again. Nothing outside the
# user's own data folder is touched.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data" in /*) ;; *) data=$HOME/.local/share ;; esac
id=org.fieldfreight.FieldFreight
entry="$data/applications/$id.desktop"
case "${1:-}" in
  ""|--remove) ;;
  *) echo "Usage: $0 [--remove]"; exit 2 ;;
esac
refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
  [ -f "$data/icons/hicolor/icon-theme.cache" ] || [ "${1:-}" = installed ] || return 0
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" >/dev/null 2>&1 || true
}
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$data/metainfo/$id.metainfo.xml"
  for png in "$here"/icons/hicolor/*/apps/field-freight.png; do
    size=$(basename "$(dirname "$(dirname "$png")")")
    rm -f "$data/icons/hicolor/$size/apps/field-freight.png"
  done
  refresh
  echo "Removed Field & Freight from the menu."
  exit 0
fi
mkdir -p "$data/applications" "$data/metainfo"
for png in "$here"/icons/hicolor/*/apps/field-freight.png; do
  size=$(basename "$(dirname "$(dirname "$png")")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$png" "$data/icons/hicolor/$size/apps/field-freight.png"
done
# The program's path goes in quoted, as the entry format asks, so a folder with spaces works.
escaped=$(printf '%s' "$here/field-freight" | sed 's/[\\"`$]/\\&/g')
sed "s|^Exec=.*|Exec=\"$escaped\"|" "$here/$id.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
cp "$here/$id.metainfo.xml" "$data/metainfo/"
refresh installed
echo "Field & Freight is in the menu (Games). To take it out: $0 --remove"
