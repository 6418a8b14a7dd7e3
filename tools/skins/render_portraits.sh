#!/bin/sh
# Renders every skin's win-screen picture (Skins/Pictures) and skins-screen portrait (Skins/Portraits) from
# its 3D runner with the game's own renderer, into the game's content folder. Needs a display; without one
# it runs under Xvfb (xvfb-run). Run from any folder, after changing a skin's model:
#
#     sh tools/skins/render_portraits.sh
set -e
root=$(cd "$(dirname "$0")/../.." && pwd)
content="$root/src/Velmora.Game/content"
dotnet build "$root/src/Velmora.Desktop" -v quiet -nologo
run="dotnet run --no-build --project $root/src/Velmora.Desktop -- --render-portraits $content"
if [ -n "$DISPLAY" ]; then
    $run
else
    xvfb-run -a -s "-screen 0 1280x1024x24" $run
fi
