#!/bin/sh
# Adds the published game to the desktop's application menu for this user: the icon, and a menu entry
# that starts the program in this folder. Run it from the published folder; run it again after moving it.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/packaging/velmora.png" "$data/icons/hicolor/256x256/apps/velmora.png"
sed "s|^Exec=.*|Exec=\"$here/Velmora.Desktop\"|" "$here/packaging/velmora.desktop" > "$data/applications/velmora.desktop"
echo "Velmora added to the application menu ($data/applications/velmora.desktop)"
