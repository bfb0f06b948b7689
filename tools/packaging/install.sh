#!/bin/sh
# Adds Emberlap to your desktop's menu, for your user only: a menu entry in
# ~/.local/share/applications that starts the game from this folder, and the icon in
# ~/.local/share/icons/hicolor. Nothing is copied elsewhere and nothing needs root.
#   ./install.sh              install (again, after moving this folder)
#   ./install.sh --uninstall  remove the menu entry and the icons (your progress stays)
set -eu

here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps="$data/applications"
icons="$data/icons/hicolor"
sizes="@SIZES@"

case "${1:-}" in
  --uninstall)
    rm -f "$apps/emberlap.desktop"
    for size in $sizes; do rm -f "$icons/${size}x${size}/apps/emberlap.png"; done
    echo "Emberlap's menu entry and icons are removed; delete this folder to remove the game."
    exit 0
    ;;
  "") ;;
  *)
    echo "usage: ./install.sh [--uninstall]" >&2
    exit 2
    ;;
esac

case "$here" in
  *"
"*) echo "install.sh: this folder's path holds a line break; move the game to a plain folder first" >&2; exit 1 ;;
esac
if [ ! -x "$here/emberlap" ]; then
  echo "install.sh: $here/emberlap is missing or not executable; run install.sh from the unpacked game folder" >&2
  exit 1
fi

# A desktop entry's Exec line: the path in double quotes with " ` $ \ escaped, then every backslash
# doubled again as the file's string escaping asks, and % written %%.
exec_path=$(printf '%s' "$here/emberlap" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')

mkdir -p "$apps"
sed -e "s|^Exec=.*|Exec=\"$(printf '%s' "$exec_path" | sed -e 's/[|&\\]/\\&/g')\"|" "$here/share/applications/emberlap.desktop" > "$apps/emberlap.desktop.new"
mv "$apps/emberlap.desktop.new" "$apps/emberlap.desktop"

for size in $sizes; do
  mkdir -p "$icons/${size}x${size}/apps"
  cp "$here/share/icons/hicolor/${size}x${size}/apps/emberlap.png" "$icons/${size}x${size}/apps/emberlap.png"
done
# Icon themes are looked up by folder time; touching the theme's top folder lets running desktops notice.
touch "$icons"

echo "Emberlap is in your desktop's menu (entry: $apps/emberlap.desktop)."
echo "Run ./install.sh again after moving this folder; ./install.sh --uninstall removes the entry."
