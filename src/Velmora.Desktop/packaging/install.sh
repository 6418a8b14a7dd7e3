#!/bin/sh
# Adds the published game to the desktop's application menu for this user: the icon, and a menu entry
# that starts the program in the folder above this one. Run it again after moving the folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
app=$(dirname "$here")
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/velmora.png" "$data/icons/hicolor/256x256/apps/velmora.png"
sed "s|^Exec=.*|Exec=\"$app/Velmora.Desktop\"|" "$here/velmora.desktop" > "$data/applications/velmora.desktop"
echo "Velmora added to the application menu ($data/applications/velmora.desktop)"
